/// <summary>
/// The launcher's static toolbox, called by the launcher and the game module. Its parts live in
/// CommonTool.*.cs files by concern: dialog, packs and module helpers, log upload.
/// </summary>
public static partial class CommonTool
{
}
