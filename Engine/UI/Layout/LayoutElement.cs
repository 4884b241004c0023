using Engine.Scene;

namespace Engine.UI.Layout;

/// <summary>Sets an object's layout sizes by hand (values below 0 leave the other components' say), or keeps it out of layouts.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private const int kOverridePriority = 1;

    /// <summary>When true, layout groups neither place nor count this object.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority => kOverridePriority;
}
