/*
 * Tells which payload a GuiCommand carries: Label has text, Texture a texture, Box neither.
 */
namespace TorqueTown.Platform.Gui;

public enum GuiCommandKind
{
    Box,
    Label,
    Texture,
}
