using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// Short messages on top of the interface: a column of at most <see cref="kMaxDisplayedMsg"/> labels, the newest
/// at the anchor and older ones below. A message added while none is displayed shows at once; the others wait
/// and come out in order, one every <see cref="kShowMsgMinInterval"/> seconds of game time.
/// </summary>
public sealed class NotifyMessageManager : SingleInstanceAwakeBehaviour<NotifyMessageManager>
{
    public const int kMaxDisplayedMsg = 7;

    public const float kShowMsgMinInterval = 0.25f;

    /// <summary>Seconds the older labels take to move down for a new one.</summary>
    public const float kMoveDownTime = 0.075f;

    /// <summary>Every caller's colour: opaque red.</summary>
    public static readonly Color kDefaultColor = new(1, 0, 0, 1);

    /// <summary>Template of one message label.</summary>
    public NotifyMessage? NotifyMessagePrefab;

    /// <summary>Vertical gap between two stacked labels.</summary>
    public float Padding;

    private readonly CircularBuffer<NotifyMessage> _messages = new(kMaxDisplayedMsg);
    private readonly Queue<NotifyMessage> _pooledMessages = new(kMaxDisplayedMsg);
    private readonly Queue<SMessage> _queuedMsg = new();
    private float _pumpMsgTimer;

    /// <summary>A message waiting to be shown.</summary>
    public struct SMessage
    {
        /// <summary>Unscaled time at which it was queued.</summary>
        public float AddTime;
        public object Msg;
        public Color Color;
    }

    /// <summary>A formatted message that writes its text into a label.</summary>
    public interface INotifyMessage
    {
        void Setup(Label label);
    }

    /// <summary>A format string with one argument.</summary>
    public class MessageObj<T> : INotifyMessage, IEquatable<MessageObj<T>>
        where T : IEquatable<T>
    {
        protected readonly string _msg;
        protected readonly T _arg;

        public MessageObj(string msg, T arg)
        {
            _msg = msg;
            _arg = arg;
        }

        public virtual void Setup(Label label) => label.SetText(_msg, _arg);

        public bool Equals(MessageObj<T>? other) =>
            other is not null && other.GetType() == GetType() && ReferenceEquals(_msg, other._msg)
            && EqualityComparer<T>.Default.Equals(_arg, other._arg) && EqualsMore(other);

        /// <summary>The further arguments of a derived kind.</summary>
        protected virtual bool EqualsMore(MessageObj<T> other) => true;

        public override bool Equals(object? obj) => obj is MessageObj<T> o && Equals(o);

        public override int GetHashCode() => HashCode.Combine(_msg, _arg);
    }

    /// <summary>A format string with two arguments.</summary>
    public class MessageObj<T, T2>(string msg, T arg, T2 arg2) : MessageObj<T>(msg, arg)
        where T : IEquatable<T>
        where T2 : IEquatable<T2>
    {
        protected readonly T2 _arg2 = arg2;

        public override void Setup(Label label) => label.SetText(_msg, _arg, _arg2);

        protected override bool EqualsMore(MessageObj<T> other) =>
            EqualityComparer<T2>.Default.Equals(_arg2, ((MessageObj<T, T2>)other)._arg2) && EqualsMore2((MessageObj<T, T2>)other);

        /// <summary>The further arguments of a derived kind.</summary>
        protected virtual bool EqualsMore2(MessageObj<T, T2> other) => true;

        public override int GetHashCode() => HashCode.Combine(_msg, _arg, _arg2);
    }

    /// <summary>A format string with three arguments.</summary>
    public sealed class MessageObj<T, T2, T3>(string msg, T arg, T2 arg2, T3 arg3) : MessageObj<T, T2>(msg, arg, arg2)
        where T : IEquatable<T>
        where T2 : IEquatable<T2>
        where T3 : IEquatable<T3>
    {
        private readonly T3 _arg3 = arg3;

        public override void Setup(Label label) => label.SetText(_msg, _arg, _arg2, _arg3);

        protected override bool EqualsMore2(MessageObj<T, T2> other) =>
            EqualityComparer<T3>.Default.Equals(_arg3, ((MessageObj<T, T2, T3>)other)._arg3);

        public override int GetHashCode() => HashCode.Combine(_msg, _arg, _arg2, _arg3);
    }

    /// <summary>The labels on screen, oldest first.</summary>
    public int DisplayedCount => _messages.Count;

    /// <summary>The messages waiting to be shown.</summary>
    public int QueuedCount => _queuedMsg.Count;

    /// <summary>The labels ready for reuse.</summary>
    public int PooledCount => _pooledMessages.Count;

    /// <summary>The displayed label <paramref name="i"/>, 0 the oldest.</summary>
    public NotifyMessage Displayed(int i) => _messages[i];

    public void AddMessage(string s) => AddMessageObj(s, kDefaultColor);

    public void AddMessage(string s, Color c) => AddMessageObj(s, c);

    public void AddMessage<T>(string msg, T arg) where T : IEquatable<T> => AddMessage(msg, arg, kDefaultColor);

    public void AddMessage<T>(string msg, T arg, Color c) where T : IEquatable<T> =>
        AddMessageObj(new MessageObj<T>(msg, arg), c);

    public void AddMessage<T, T2>(string msg, T arg, T2 arg2)
        where T : IEquatable<T>
        where T2 : IEquatable<T2> => AddMessage(msg, arg, arg2, kDefaultColor);

    public void AddMessage<T, T2>(string msg, T arg, T2 arg2, Color c)
        where T : IEquatable<T>
        where T2 : IEquatable<T2> => AddMessageObj(new MessageObj<T, T2>(msg, arg, arg2), c);

    public void AddMessage<T, T2, T3>(string msg, T arg, T2 arg2, T3 arg3)
        where T : IEquatable<T>
        where T2 : IEquatable<T2>
        where T3 : IEquatable<T3> => AddMessage(msg, arg, arg2, arg3, kDefaultColor);

    public void AddMessage<T, T2, T3>(string msg, T arg, T2 arg2, T3 arg3, Color c)
        where T : IEquatable<T>
        where T2 : IEquatable<T2>
        where T3 : IEquatable<T3> => AddMessageObj(new MessageObj<T, T2, T3>(msg, arg, arg2, arg3), c);

    /// <summary>A label finished its animation: it leaves the ring for the pool.</summary>
    public void ReleaseMessage(NotifyMessage msg)
    {
        _messages.PopFront();
        msg.sceneObject.SetActive(false);
        _pooledMessages.Enqueue(msg);
    }

    internal void AddMessageObj(object msg, Color color)
    {
        if (_messages.IsEmpty)
        {
            var label = GetMessage();
            label.Show(msg, color);
            AddNotifyMessage(label);
            return;
        }
        _queuedMsg.Enqueue(new SMessage { AddTime = Time.unscaledTime, Msg = msg, Color = color });
    }

    protected override void Update()
    {
        _pumpMsgTimer += Time.deltaTime;
        if (_pumpMsgTimer < kShowMsgMinInterval)
            return;
        _pumpMsgTimer = 0;
        if (_queuedMsg.Count == 0)
            return;
        var label = GetMessage();
        var m = _queuedMsg.Dequeue();
        label.Show(m.Msg, m.Color);
        AddNotifyMessage(label);
    }

    internal NotifyMessage GetMessage()
    {
        NotifyMessage label;
        if (_messages.IsFull)
        {
            label = _messages.PopFront();
        }
        else if (_pooledMessages.Count > 0)
        {
            label = _pooledMessages.Dequeue();
            label.sceneObject.SetActive(true);
        }
        else
        {
            var template = NotifyMessagePrefab ?? throw new InvalidOperationException($"{name}: no notification template");
            label = Instantiate(template, transform);
            label.sceneObject.SetActive(true);
        }
        label.Init(this);
        return label;
    }

    internal void AddNotifyMessage(NotifyMessage nm)
    {
        float h = NotifyMessagePrefab!.RectTransform.rect.height;
        foreach (var m in _messages)
            m.MoveDown(h + Padding, kMoveDownTime);
        _messages.Push(nm);
    }
}
