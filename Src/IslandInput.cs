using Engine.Scene;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The scene objects of the human's command, made once with the scene: the island controller, the route line and
/// the movement confirmation with its ring slider and confirm button, wired to each other, to the island picking
/// and to the map camera (a tap on the sea cancels the confirmation).
/// </summary>
public static class IslandInput
{
    public static IslandController Create()
    {
        var controller = new SceneObject("IslandController").AddComponent<IslandController>();
        var lineObject = new SceneObject("RouteLine");
        controller.RouteLine = lineObject.AddComponent<UILine>();
        lineObject.SetActive(false);

        var panelObject = new SceneObject("ConfirmMovementUI");
        var panel = panelObject.AddComponent<ConfirmMovementUI>();
        var slider = SceneObject.Create("DroneCountSlider", panelObject.transform).AddComponent<DroneCountSlider>();
        // A sibling over the slider, not its child: a press in the hole must not bubble up to the rings.
        var button = SceneObject.Create("ConfirmBtn", panelObject.transform).AddComponent<ConfirmButton>();
        button.Panel = panel;
        slider.ConfirmBtn = button.sceneObject;
        panel.CountSlider = slider;
        controller.MovementUI = panel;

        IslandRaycaster.Instance.IslandController = controller;
        if (CameraController.Instance is { } cam)
            cam.SeaTapped += () => panel.Close(ConfirmMovementUI.kTriggerSwitch);
        return controller;
    }
}
