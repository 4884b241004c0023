using Engine.Scene;
using Engine.Tasks;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The first tutorial: once the player has dragged a first route, it explains the movement panel and sends the
/// first move with the docked mother ship.
/// </summary>
public sealed class Tutorial1 : Tutorial
{
    public const string kEvent = "tutorial1";

    /// <summary>The "level" reported when the tutorial ends.</summary>
    public const int kEndLevel = 6;

    private const float kDimAlpha = 0.9f;
    private const float kDimSeconds = 0.3f;
    private const float kPanelDimAlpha = 0.07f;
    private const float kPanelDimSeconds = 0.2f;

    private int _subStep;

    /// <summary>Whether the first route has opened the movement panel and the tutorial has begun.</summary>
    public bool Started { get; private set; }

    private static ConfirmMovementUI MovementUI => IslandController.Instance!.MovementUI!;

    /// <summary>The movement panel: the parent of the parent of the ship row.</summary>
    private static RectTransform MovementPanel => (RectTransform)MovementUI.MotherShipContainer!.transform.parent!.parent!;

    protected override void OnCreated() => StartWhenPanelOpens().Forget();

    public override bool MoveNext()
    {
        switch (_curStep)
        {
            case 0:
                Step(1);
                SetCanContinue(2, true);
                return true;
            case 1:
                Step(2);
                PointTo(MovementPanel);
                SetCanContinue(1, true);
                Controller.SetBgAlpha(kPanelDimAlpha, kPanelDimSeconds);
                EnableBg(true);
                return true;
            case 2:
                Step(3);
                _subStep = 0;
                SetCanContinue(1, true);
                return true;
        }
        switch (_subStep++)
        {
            case 0:
                HideContinueText();
                SetText(EStrID.Tutorial1 + 4);
                PointAndHand((RectTransform)MovementUI.MotherShipContainer!.transform.GetChild(0));
                return true;
            case 1:
                MovementUI.TutorialSelectMotherShip();
                SetText(EStrID.Tutorial1 + 5);
                PointAndHand((RectTransform)MovementPanel.GetChild(0).GetChild(1));
                return true;
            default:
                MovementUI.OnConfirmed();
                Report(kEvent, kEndLevel);
                return false;
        }
    }

    private async ValueTask StartWhenPanelOpens()
    {
        // A match left before the panel opens destroys the tutorial: the wait ends with it.
        await FrameTask.WaitUntil(() => MovementUI.CountSlider is { } s && s.sceneObject.activeInHierarchy, DestroyToken);
        if (IsDestroyPending)
            return;
        Started = true;
        SetText(EStrID.Tutorial1);
        SetCanContinue(2, true);
        Controller.SetBgAlpha(kDimAlpha, kDimSeconds);
    }

    private void Step(int n)
    {
        _curStep = n;
        SetText(EStrID.Tutorial1 + n);
        Report(kEvent, n);
    }

    private void PointAndHand(RectTransform rt)
    {
        Controller.HandPointTo(rt);
        PointTo(rt);
    }
}
