/*
 * Builds the island panel's object tree in code and wires its input. Create makes a canvas, a root
 * anchored to the bottom of the screen, the bottom panel and the build panel, and stores the parts
 * in the fields that the rest of the class animates and fills. Rect places an empty object, Box
 * adds a coloured image to it, and Text, ButtonLabel and Clicked add text or a click handler on
 * top. Child order and object names are part of the contract: slot images are fetched by index,
 * and the public paths repeat the names used here.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>The panel's scene objects, under the names the second tutorial finds them by.</summary>
public sealed partial class IslandUI
{
    /// <summary>The bottom panel: drone counts, production left and the build button.</summary>
    public const string kBottomPanel = "BottomPanel";
    /// <summary>
    /// The last parts of these paths are repeated as literals in Create, so renaming an object
    /// there means changing its path here too.
    /// </summary>
    public const string kDroneCountsPath = "BottomPanel/Left";
    public const string kResLeftPath = "BottomPanel/ResLeft";
    public const string kAddBtnPath = "BottomPanel/AddBtn";
    public const string kBuildPanel = "BuildPanel";
    public const string kCostTextPath = "BuildPanel/CostText";
    public const string kCandidatesPath = "BuildPanel/Candidates";
    public const string kSlotsPath = "BuildPanel/Slots";
    public const string kOkBtnPath = "BuildPanel/OkBtn";

    private static readonly float2 kMainPanelSize = new(1100, 180);
    private static readonly float2 kBuildPanelSize = new(1100, 300);
    private static readonly float2 kCellSize = new(120, 120);
    private static readonly float2 kLineSize = new(420, 60);
    private static readonly float2 kResLeftSize = new(300, 60);
    private static readonly float2 kButtonSize = new(220, 120);
    private const float kPriceSize = 34;
    /// <summary>
    /// Distance between cell centres: cells 120 wide leave a gap of 30, and (i - 1) * 150 puts
    /// three of them at -150, 0 and 150.
    /// </summary>
    private const float kCellSpacing = 150;

    /// <summary>
    /// Used negated: the candidate and slot rows lie this far below their anchor, leaving room
    /// above for the cost line and the OK button.
    /// </summary>
    private const float kRowY = 40;
    private static readonly Color kPanelColor = new(0.1f, 0.14f, 0.2f, 0.92f);
    private static readonly Color kButtonColor = new(0.25f, 0.5f, 0.85f, 1);
    private static readonly Color kSlotColor = new(0.2f, 0.24f, 0.3f, 1);

    /// <summary>
    /// Makes the panel, closed, on a canvas of its own, and opens it on a plain tap of an own island of
    /// <paramref name="controller"/>; a route or a tap on the sea closes it.
    /// </summary>
    public static IslandUI Create(IslandController? controller)
    {
        var canvas = SceneObject.CreateRect("IslandUICanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var parent = canvas.transform;
        var root = SceneObject.CreateRect(nameof(IslandUI), parent);
        var rootRt = (RectTransform)root.transform;
        rootRt.anchorMin = new float2(0.5f, 0);
        rootRt.anchorMax = new float2(0.5f, 0);
        rootRt.anchoredPosition = new float2(0, AdsInterface.kBannerSpace);
        // Added before the children exist, because the fields and click handlers below bind to
        // this instance.
        var ui = root.AddComponent<IslandUI>();

        var main = Box(kBottomPanel, rootRt, kMainPanelSize, kPanelColor);
        main.anchoredPosition = ui.MainPanelDefaultPos;
        ui.MainPanel = main;
        var counts = Rect("Left", main, new float2(kCellSpacing * DroneCountSlider.kDroneTypes, kCellSize.y), new float2(-300, 0));
        ui.DroneCounts = new Label[DroneCountSlider.kDroneTypes];
        for (int i = 0; i < ui.DroneCounts.Length; i++)
        {
            // The drone's picture on the left half of its cell, its count on the right.
            var cell = Rect("Count" + i, counts, kCellSize, new float2((i - 1) * kCellSpacing, 0));
            // A 120 by 120 cell gives 60 by 60: the icon is centred at x -30 and the count at x
            // 30, so they meet in the middle.
            float2 half = new(kCellSize.x / 2, kCellSize.y / 2);
            var icon = Rect("Icon", cell, half, new float2(-half.x / 2, 0)).sceneObject.AddComponent<Image>();
            icon.sprite = GameState.Instance?.Sprites.DroneSelf[i];
            icon.raycastTarget = false;
            ui.DroneCounts[i] = Text(Rect("Value", cell, new float2(half.x, kCellSize.y), new float2(half.x / 2, 0)));
        }
        ui.ResourceLeftText = Text(Rect("ResLeft", main, kResLeftSize, new float2(140, 0)));
        var add = Box("AddBtn", main, kButtonSize, kButtonColor, new float2(410, 0));
        ButtonLabel(add, EStrID.MotherShip);
        Clicked(add, ui.AddMotherShip);

        // Its lower edge on its position: open, it stands above the main panel; closed, it hides behind it.
        var build = Box(kBuildPanel, rootRt, kBuildPanelSize, kPanelColor);
        build.pivot = new float2(0.5f, 0);
        // Earlier siblings are drawn first, so the bottom panel covers this one where they overlap
        // during the slide.
        build.SetAsFirstSibling();
        // AddMotherShip and CloseBuildPanel fetch this group without a null check, so it must stay
        // on the panel object itself.
        build.sceneObject.AddComponent<CanvasGroup>().alpha = 0;
        ui.MotherShipConfigPanel = build;
        ui.ResourceText = Text(Rect("CostText", build, kLineSize, new float2(-250, 90)));
        var candidates = Rect("Candidates", build, new float2(kCellSpacing * kSlots, kCellSize.y), new float2(-280, -kRowY));
        var slots = Rect("Slots", build, new float2(kCellSpacing * kSlots, kCellSize.y), new float2(250, -kRowY));
        ui.WeaponSlotContainer = slots;
        for (int i = 0; i < kSlots; i++)
        {
            // A for loop has one variable shared by its closures; without this copy the handlers
            // would all pass 3, its value after the loop.
            int idx = i;
            var candidate = Box("Candidate" + i, candidates, kCellSize, kSlotColor, new float2((i - 1) * kCellSpacing, 0));
            // The weapon in the upper part of its cell, its price in the lower third.
            var picture = Rect("Weapon", candidate, kCellSize * 0.5f, new float2(0, kCellSize.y / 6)).sceneObject.AddComponent<Image>();
            picture.sprite = GameState.Instance?.Sprites.MotherShipBuildings[i];
            picture.raycastTarget = false;
            // The price is 40 high and centred at -40, spanning -60 to -20; the 60 high picture
            // centred at 20 spans -10 to 50, so they don't overlap.
            var price = Text(Rect("Price", candidate, new float2(kCellSize.x, kCellSize.y / 3), new float2(0, -kCellSize.y / 3)));
            price.fontSize = kPriceSize;
            price.text = Costs.MotherShipBuildingCost[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            Clicked(candidate, () => ui.ClickWeaponCandidate(idx));

            var slot = Box("Slot" + i, slots, kCellSize, kSlotColor, new float2((i - 1) * kCellSpacing, 0));
            // Must stay the first child of its slot: SlotImage takes child 0 of the slot at the
            // given index. It starts inactive to match kEmptySlot.
            var weapon = Rect("Weapon", slot, kCellSize * 0.6f, float2.zero);
            weapon.sceneObject.AddComponent<Image>().raycastTarget = false;
            weapon.sceneObject.SetActive(false);
            Clicked(slot, () => ui.ClickWeaponSlot(idx));
        }
        var ok = Box("OkBtn", build, kButtonSize, kButtonColor, new float2(410, 90));
        ButtonLabel(ok, EStrID.OK);
        Clicked(ok, ui.ConfirmBuild);
        build.sceneObject.SetActive(false);
        // Inactive until Show activates it; a sliding Close deactivates it again when the slide
        // ends.
        root.SetActive(false);

        if (controller is not null)
        {
            controller.IslandTapped += ui.Show;
            controller.MovementRequested += () => ui.Close(false);
        }
        // Looked up once, so the camera controller must exist before Create runs for sea taps to
        // close the panel.
        if (CameraController.Instance is { } cam)
            cam.SeaTapped += () => ui.Close(false);
        return ui;
    }

    private static RectTransform Rect(string name, Transform parent, float2 size, float2 pos)
    {
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static RectTransform Box(string name, Transform parent, float2 size, Color color, float2 pos = default)
    {
        var rt = Rect(name, parent, size, pos);
        rt.sceneObject.AddComponent<Image>().color = color;
        return rt;
    }

    private static Label Text(RectTransform rt)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.alignment = TextAnchor.MiddleCenter;
        // The cost line turns red through a color tag, which would otherwise appear as plain text.
        label.richText = true;
        // Lets a tap on the text reach the button beneath it.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>The button's text from the string tables, set when it shows.</summary>
    private static void ButtonLabel(RectTransform button, EStrID id)
    {
        var rt = (RectTransform)SceneObject.CreateRect("Text", button).transform;
        rt.anchorMin = float2.zero;
        rt.anchorMax = new float2(1, 1);
        // With the anchors stretched to the corners, a zero size difference makes the text exactly
        // as large as the button.
        rt.sizeDelta = float2.zero;
        Text(rt).sceneObject.AddComponent<StringLabel>().Id = id;
    }

    /// <summary>
    /// Callers pass objects made by Box, whose image is what the pointer hits.
    /// </summary>
    private static void Clicked(RectTransform rt, Action act) => rt.sceneObject.AddComponent<Button>().onClick.AddListener(act);
}
