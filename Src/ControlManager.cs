namespace MyCode;

/// <summary>The scene's input manager slot: a scene singleton beside the camera, with no behaviour of its own.</summary>
public sealed class ControlManager : SingleInstanceAwakeBehaviour<ControlManager>;
