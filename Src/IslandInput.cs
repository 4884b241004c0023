using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Layout;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The scene objects of the human's command, made once with the scene: the island controller, and on a canvas of
/// their own the route line and the movement confirmation with its ring slider and confirm button, wired to each
/// other, to the island picking and to the map camera (a tap on the sea cancels the confirmation).
/// </summary>
public static class IslandInput
{
    /// <summary>Diameter of the ring slider, canvas units.</summary>
    public const float kSliderSize = 480;

    /// <summary>The route line's and the slider's canvas, over the match screen's.</summary>
    public const int kSortingOrder = 1;

    /// <summary>Gap between two ship toggles, canvas units.</summary>
    public const float kShipItemSpacing = 12;

    /// <summary>Size of a ring's count label, canvas units: wide enough for three digits at <see cref="kCountFontSize"/>.</summary>
    private static readonly float2 kCountLabelSize = new(140, 60);

    /// <summary>Font size of the count labels on the rings.</summary>
    public const float kCountFontSize = 44;

    /// <summary>Dark backing under a count, so it reads over every ring colour.</summary>
    private static readonly Color kCountBacking = new(0, 0, 0, 0.6f);

    /// <summary>Colour of the confirm button in the slider's hole.</summary>
    public static readonly Color kConfirmColor = new(0.25f, 0.8f, 0.45f, 0.85f);

    public static IslandController Create()
    {
        var controller = new SceneObject("IslandController").AddComponent<IslandController>();

        var canvasObject = SceneObject.CreateRect("MatchInputCanvas");
        // Above the match screen's bar, mini-map and buttons, so none of them covers the slider; below the tutorials.
        canvasObject.AddComponent<Canvas>().sortingOrder = kSortingOrder;
        canvasObject.AddComponent<GraphicRaycaster>();

        // Stretched over the canvas with its origin at the lower-left corner: screen points scaled to canvas units are local points.
        var lineObject = SceneObject.CreateRect("RouteLine", canvasObject.transform);
        var lineRt = (RectTransform)lineObject.transform;
        lineRt.anchorMin = float2.zero;
        lineRt.anchorMax = new float2(1, 1);
        lineRt.pivot = float2.zero;
        lineRt.sizeDelta = float2.zero;
        controller.RouteLine = lineObject.AddComponent<UILine>();
        lineObject.SetActive(false);

        var panelObject = SceneObject.CreateRect("ConfirmMovementUI", canvasObject.transform);
        var panel = panelObject.AddComponent<ConfirmMovementUI>();
        var visuals = SceneObject.CreateRect("Panel", panelObject.transform);
        var slider = Centred(SceneObject.CreateRect("DroneCountSlider", visuals.transform), kSliderSize).AddComponent<DroneCountSlider>();
        float hole = kSliderSize * (1 - slider.StrokeWidthPercentage);
        // After the slider, so it draws on top and takes the press in the hole; round, so the ring band around
        // the hole keeps its touches.
        var buttonObject = Centred(SceneObject.CreateRect("ConfirmBtn", visuals.transform), hole);
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Circle);
        buttonImage.color = kConfirmColor;
        buttonImage.roundHitArea = true;
        buttonObject.AddComponent<Button>().onClick.AddListener(panel.OnConfirmed);
        slider.ConfirmBtnRT = (RectTransform)buttonObject.transform;
        // The count labels ride on the rings, so they move with the slider; they take no pointer.
        for (int d = 0; d < DroneCountSlider.kDroneTypes; d++)
        {
            var holder = (RectTransform)SceneObject.CreateRect($"Count{d}", slider.transform).transform;
            holder.anchorMin = holder.anchorMax = new float2(0.5f, 0.5f);
            holder.sizeDelta = kCountLabelSize;
            var backing = holder.sceneObject.AddComponent<Image>();
            backing.sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.RoundedBox);
            backing.color = kCountBacking;
            backing.raycastTarget = false;
            var label = SceneObject.CreateRect("Text", holder).AddComponent<Label>();
            var labelRt = label.rectTransform;
            labelRt.anchorMin = float2.zero;
            labelRt.anchorMax = new float2(1, 1);
            labelRt.sizeDelta = float2.zero;
            label.fontSize = kCountFontSize;
            label.alignment = TextAnchor.MiddleCenter;
            label.raycastTarget = false;
            label.color = Color.white;
            slider.CountText[d] = label;
            holder.sceneObject.SetActive(false);
        }
        // The ship toggles in a row under the slider.
        var row = Centred(SceneObject.CreateRect("MotherShipContainer", visuals.transform), InGameItemUI.kSize);
        var rowRt = (RectTransform)row.transform;
        rowRt.sizeDelta = new float2(kSliderSize, InGameItemUI.kSize);
        panel.MotherShipContainer = row.AddComponent<HorizontalLayoutGroup>();
        panel.MotherShipContainer.spacing = kShipItemSpacing;
        panel.MotherShipContainer.childAlignment = TextAnchor.MiddleCenter;
        panel.MotherShipContainer.childControlWidth = false;
        panel.MotherShipContainer.childControlHeight = false;
        slider.MotherShipRowRT = rowRt;
        slider.PanelRT = (RectTransform)panelObject.transform;
        panel.CountSlider = slider;
        panel.Panel = visuals;
        visuals.SetActive(false);
        controller.MovementUI = panel;

        IslandRaycaster.Instance.IslandController = controller;
        if (CameraController.Instance is { } cam)
            cam.SeaTapped += () => panel.Close(ConfirmMovementUI.kTriggerSwitch);
        return controller;
    }

    // Anchored at the canvas's lower-left corner, so its position is its place on screen.
    private static SceneObject Centred(SceneObject o, float size)
    {
        var rt = (RectTransform)o.transform;
        rt.anchorMin = float2.zero;
        rt.anchorMax = float2.zero;
        rt.pivot = new float2(0.5f, 0.5f);
        rt.sizeDelta = new float2(size, size);
        return o;
    }
}
