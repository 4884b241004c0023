namespace MyCode;

/// <summary>
/// The screens. For now only the mini-map's rebuild flag that a capture sets; the screens come with the user
/// interface work, which completes this class in place.
/// </summary>
public sealed class UIController
{
    /// <summary>The one UI controller of the process.</summary>
    public static UIController Instance { get; } = new();

    public MiniMapUI MiniMapUI { get; } = new();
}

/// <summary>The in-match mini-map; for now a flag that asks for a rebuild of its mesh.</summary>
public sealed class MiniMapUI
{
    /// <summary>Set when the camps changed and the mesh must be rebuilt.</summary>
    public bool MeshDirty { get; set; }

    public void SetVerticesDirty() => MeshDirty = true;
}
