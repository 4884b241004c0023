using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// Gives the label on its own object the string <see cref="_str"/> and keeps it in the current language. A
/// listener that is not transient removes itself after the first text; the registration stays with the label.
/// </summary>
public sealed class LangChangeListener : Behaviour
{
    public const string kNoTextMessage = "No text specified";

    public EStrID _str;

    /// <summary>The label is destroyed with its screen, so the listener unregisters it then.</summary>
    public bool IsTransient;

    private Label? _text;
    private LabelLangText? _registered;

    protected override void Start()
    {
        _text = GetComponent<Label>();
        if (_text is null)
        {
            Debug.LogError(kNoTextMessage);
            return;
        }
        Utils.SetText(_text, _str);
        _registered = new LabelLangText(_text);
        StrManager.Instance.RegisterLangChange(_registered, _str);
        if (!IsTransient)
            Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (IsTransient && _registered is not null)
            StrManager.Instance.UnregisterLangChange(_registered);
    }
}

/// <summary>A UI label as the string manager re-texts it after a language load.</summary>
public sealed class LabelLangText(Label label) : ILangText
{
    public string text
    {
        get => label.text;
        set => label.text = value;
    }

    public bool IsDestroyed => !label;
}
