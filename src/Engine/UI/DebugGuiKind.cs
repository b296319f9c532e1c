/*
 * Selects each recorded item's fill and default word wrap; labels get neither.
 */
namespace Engine.UI;

public enum DebugGuiKind
{
    Label,
    Box,
    Button,
}
