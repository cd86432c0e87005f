/*
 * Reports axis 0, the horizontal one, as the main axis.
 */
namespace Engine.UI;

public sealed class HorizontalLayout : LinearLayout
{
    internal override int MainAxis => 0;
}
