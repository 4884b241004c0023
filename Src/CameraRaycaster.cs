using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;

namespace MyCode;

/// <summary>
/// The catch-all on the map camera: during a match every pointer event that hits nothing else reaches the camera
/// object (and so <see cref="CameraController"/>). Ranked behind every island hit by its index.
/// </summary>
public sealed class CameraRaycaster : BaseRaycaster
{
    /// <summary>The rank of the catch-all hit: behind any hit of index 0 at the same distance.</summary>
    public const float kCatchAllIndex = 2147483648.0f;

    private Camera? _camera;

    public override Camera? eventCamera => _camera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        enabled = false;
    }

    /// <summary>Listens to the game state's stage changes (the game boot calls it once both exist).</summary>
    public void Subscribe(GameState gameState)
    {
        gameState.StageChangeEvt += GameStateChanged;
        GameStateChanged();
    }

    /// <summary>Enabled exactly while a match runs.</summary>
    public void GameStateChanged() => enabled = GameState.Instance?.IsGaming ?? false;

    protected override void OnDestroy()
    {
        if (GameState.Instance is { } gs)
            gs.StageChangeEvt -= GameStateChanged;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (_camera is null)
            return;
        results.Add(new RaycastResult
        {
            sceneObject = sceneObject,
            module = this,
            distance = float.MaxValue,
            index = kCatchAllIndex,
            worldPosition = _camera.ScreenToWorldPoint(new float3(eventData.position.x, eventData.position.y, 0)),
            screenPosition = eventData.position,
        });
    }
}
