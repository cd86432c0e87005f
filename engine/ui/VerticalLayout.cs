/*
 * Picks axis 1, the y component, as LinearLayout's main axis.
 */
namespace Engine.UI;

public sealed class VerticalLayout : LinearLayout
{
    internal override int MainAxis => 1;
}
