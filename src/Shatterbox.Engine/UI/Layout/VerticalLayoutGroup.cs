using Shatterbox.Engine.UI;
namespace Shatterbox.Engine.UI.Layout;

/// <summary>Stacks the children top to bottom in sibling order, <see cref="LinearLayoutGroup.spacing"/>
/// apart; with <see cref="LinearLayoutGroup.childControlHeight"/> they share the padded height equally.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override int Axis => 1;
}
