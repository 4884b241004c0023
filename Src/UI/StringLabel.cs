using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>A label showing one fixed string of the tables, set each time it is shown (so a language change follows).</summary>
public sealed class StringLabel : Behaviour
{
    public EStrID Id;

    protected override void OnEnable()
    {
        if (GetComponent<Label>() is { } label && StrManager.Instanced)
            label.text = MenuServices.Str(Id);
    }
}
