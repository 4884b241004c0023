using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The second tutorial: opens the island panel on the human's island, walks through its parts and builds a
/// mother ship with a laser cannon.
/// </summary>
public sealed class Tutorial2 : Tutorial
{
    public const string kEvent = "tutorial2";

    /// <summary>The last step; the tap after it ends the tutorial.</summary>
    public const int kLastStep = 15;

    /// <summary>The weapon the tutorial mounts.</summary>
    public const int kWeapon = 0;

    /// <summary>Side of the square around the island that a tap must hit, screen pixels.</summary>
    public const float kIslandTapSize = 100;

    private const int kPointDelayMs = 250;
    private const int kOkHandDelayMs = 600;
    private const float kStartDimAlpha = 0.9f;
    private const float kIslandDimAlpha = 0.07f;
    private const float kIslandDimSeconds = 0.2f;
    private const float kCandidateDimAlpha = 0.1f;
    private const float kDarkAlpha = 0.97f;
    private const float kDimSeconds = 0.3f;

    private Entity _island;
    private bool _handOnIsland;

    private static IslandUI Panel => IslandUI.Instance!;

    private static RectTransform Find(string path) =>
        (RectTransform)(Panel.transform.findChild(path) ?? throw new InvalidOperationException($"the island panel has no \"{path}\""));

    private static RectTransform Candidate(int i) => (RectTransform)Find(IslandUI.kCandidatesPath).GetChild(i);

    protected override void OnCreated()
    {
        SetText(EStrID.Tutorial2);
        SetCanContinue(2, true);
        Controller.SetBgAlpha(kStartDimAlpha, kDimSeconds);
    }

    public override bool MoveNext()
    {
        if (_curStep >= kLastStep)
        {
            Report(kEvent, _curStep + 1);
            return false;
        }
        switch (_curStep)
        {
            case 14:
                Panel.ConfirmBuild();
                break;
            case 12:
                Controller.HideHand();
                Panel.ClickWeaponCandidate(kWeapon);
                break;
            case 3:
                FollowIsland(false);
                Controller.HideHand();
                Panel.Show(_island);
                break;
        }
        Advance();
        return true;
    }

    private void PointHandAtHomeIsland()
    {
        var rs = GameState.Instance!.RuntimeState!;
        _island = rs.GetCampIslands(rs.Camp)[0];
        FollowIsland(true);
        PlaceHandOnIsland();
    }

    // The hand stays on the island while the map moves under it.
    private void FollowIsland(bool follow)
    {
        if (follow == _handOnIsland || CameraController.Instance is not { } camera)
            return;
        _handOnIsland = follow;
        if (follow)
            camera.CameraPositionChanged += PlaceHandOnIsland;
        else
            camera.CameraPositionChanged -= PlaceHandOnIsland;
    }

    protected override void OnDestroy()
    {
        FollowIsland(false);
        base.OnDestroy();
    }

    private void PlaceHandOnIsland()
    {
        float2 pos = World.Default!.EntityManager.GetComponent<Components.LocalTransform2D>(_island).Position;
        // A screen point carries the camera's distance as z; the overlay's plane is at 0.
        float2 screen = Camera.main!.WorldToScreenPoint(new float3(pos, 0)).xy;
        float half = kIslandTapSize / 2;
        Controller.HandPointTo(new float3(screen, 0), new Rect(-half, -half, kIslandTapSize, kIslandTapSize));
    }

    private void Advance()
    {
        int n = ++_curStep;
        SetText(EStrID.Tutorial2 + n);
        Report(kEvent, n);
        switch (n)
        {
            case 1 or 2:
                SetCanContinue(1.5f, true);
                break;
            case 3:
                // "Tap your main island": the hand is on it at once, so that the one tap the text asks for counts.
                Controller.SetBgAlpha(kIslandDimAlpha, kIslandDimSeconds);
                HideContinueText();
                PointHandAtHomeIsland();
                break;
            case 4:
                EnableBg(true);
                DelayedAction(() => PointTo(Find(IslandUI.kDroneCountsPath)), kPointDelayMs);
                SetCanContinue(2, true);
                break;
            case 5:
                PointTo(Find(IslandUI.kResLeftPath));
                SetCanContinue(2, true);
                break;
            case 6:
                Controller.HandPointTo(Find(IslandUI.kAddBtnPath));
                PointTo(Find(IslandUI.kAddBtnPath));
                SetCanContinue(1.5f, false);
                break;
            case 7:
                DelayedAction(() => PointTo(Find(IslandUI.kCostTextPath)), kPointDelayMs);
                Panel.AddMotherShip();
                Controller.HideStroke();
                Controller.HideHand();
                SetCanContinue(1.5f, true);
                break;
            case 8:
                PointTo(Find(IslandUI.kCandidatesPath));
                SetCanContinue(1, true);
                break;
            case 9 or 10 or 11:
                PointTo(Candidate(n - 9));
                SetCanContinue(1.5f, true);
                break;
            case 12:
                // "Tap the laser cannon": as on the island, the hand is there with the text, so one tap mounts it.
                EnableBg(true);
                Controller.SetBgAlpha(kCandidateDimAlpha, kDimSeconds);
                PointTo(Candidate(kWeapon));
                Controller.HandPointTo(Candidate(kWeapon));
                HideContinueText();
                break;
            case 13:
                PointTo(Find(IslandUI.kSlotsPath));
                SetCanContinue(1, true);
                break;
            case 14:
                PointTo(Find(IslandUI.kOkBtnPath));
                StopContinue();
                DelayedAction(() => Controller.HandPointTo(Find(IslandUI.kOkBtnPath)), kOkHandDelayMs);
                break;
            case 15:
                Controller.HideStroke();
                Controller.HideHand();
                Controller.SetBgAlpha(kDarkAlpha, kDimSeconds);
                SetCanContinue(1.5f, true);
                HideUnderLine();
                break;
        }
    }
}
