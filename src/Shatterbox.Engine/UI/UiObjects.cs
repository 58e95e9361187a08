using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI;

internal static class UiObjects
{
    /// <summary>The element's rectangle, added on first use: interface components need one.</summary>
    public static UIRect RectOf(GameObject go) => go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();
}
