using System.Reflection;
using Engine.Content;
using Engine.Gui;
using Engine.Rendering;
using Engine.Storage;

/// <summary>
/// Loads the console's textures from "console/" under the streaming assets (or beside the program), one
/// PNG per field of <see cref="Images"/>, and builds the scroller skin from its track and thumb. A picture
/// that is missing or unreadable becomes a flat grey square, so the console always draws.
/// </summary>
internal static class ConsoleImages
{
    private static readonly FieldInfo[] s_textureFields = typeof(Images).GetFields()
        .Where(f => f.FieldType == typeof(Texture)).ToArray();

    internal static IReadOnlyList<string> TextureNames => s_textureFields.Select(f => f.Name).ToArray();

    public static Images Load()
    {
        var folder = Candidates().FirstOrDefault(Directory.Exists);
        var images = new Images();
        foreach (var f in s_textureFields) f.SetValue(images, LoadTexture(folder, f.Name));
        images.reporterScrollerSkin = ScrollerSkin(LoadTexture(folder, "scrollerTrack"), LoadTexture(folder, "scrollerThumb"));
        return images;
    }

    /// <summary>Fills the fields the scene left empty.</summary>
    public static void Complete(Images images)
    {
        Images? loaded = null;
        foreach (var f in s_textureFields)
            if (f.GetValue(images) == null) f.SetValue(images, f.GetValue(loaded ??= Load()));
        images.reporterScrollerSkin ??= (loaded ??= Load()).reporterScrollerSkin;
    }

    private static IEnumerable<string> Candidates()
    {
        yield return Path.Combine(Folders.StreamingAssetsPath, "console");
        yield return Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "console");
    }

    private static Texture LoadTexture(string? folder, string name)
    {
        if (folder != null)
        {
            var path = Path.Combine(folder, name + ".png");
            try
            {
                if (File.Exists(path)) return Texture.Decode(File.ReadAllBytes(path), name);
            }
            catch (Exception e) when (e is IOException or FormatException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"console texture {path}: {e.Message}");
            }
        }
        return Texture.Solid(Color.FromBytes(128, 128, 128), 8, 8, name);
    }

    private static GuiSkin ScrollerSkin(Texture track, Texture thumb)
    {
        var skin = GuiSkin.Default.Clone();
        skin.Name = "reporterScrollerSkin";
        // The detail pane's stack text uses this skin's label, drawn over the light row background.
        skin.Label.Normal.TextColor = Color.FromBytes(60, 64, 72);
        var edge = new Edges(2, 2, 2, 2);
        skin.VerticalScrollbar = new GuiStyle { Name = "verticalscrollbar", Normal = { Background = track }, Border = edge.Copy(), FixedWidth = 64, StretchWidth = false, StretchHeight = true };
        skin.VerticalScrollbarThumb = new GuiStyle { Name = "verticalscrollbarthumb", Normal = { Background = thumb }, Active = { Background = thumb }, Border = edge.Copy(), FixedWidth = 64, StretchWidth = false };
        skin.HorizontalScrollbar = new GuiStyle { Name = "horizontalscrollbar", Normal = { Background = track }, Border = edge.Copy(), FixedHeight = 64 };
        skin.HorizontalScrollbarThumb = new GuiStyle { Name = "horizontalscrollbarthumb", Normal = { Background = thumb }, Active = { Background = thumb }, Border = edge.Copy(), FixedHeight = 64 };
        return skin;
    }
}
