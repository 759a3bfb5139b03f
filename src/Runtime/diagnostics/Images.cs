/*
 * Holds the console's pictures as public fields that ConsoleImages finds by reflection. A Texture
 * field's name is also its PNG file name, so renaming a field changes the file that is looked up.
 */
using Engine.Gui;
using Engine.Rendering;

/// <summary>The log console's textures and the skin its views copy for their scroll bars.</summary>
public class Images
{
    public Texture? clearImage;
    public Texture? collapseImage;
    public Texture? showTimeImage;
    public Texture? showSceneImage;
    public Texture? showMemoryImage;
    public Texture? dateImage;
    public Texture? showFpsImage;
    public Texture? infoImage;
    public Texture? searchImage;
    public Texture? copyImage;
    public Texture? copyAllImage;
    public Texture? closeImage;
    public Texture? systemInfoImage;
    public Texture? graphicsInfoImage;
    public Texture? backImage;
    public Texture? logImage;
    public Texture? warningImage;
    public Texture? errorImage;
    public Texture? barImage;
    public Texture? button_activeImage;
    public Texture? even_logImage;
    public Texture? odd_logImage;
    public Texture? selectedImage;
    /// <summary>
    /// Not a Texture, so the reflection loop skips it; ConsoleImages builds it from separate track
    /// and thumb pictures.
    /// </summary>
    public GuiSkin? reporterScrollerSkin;
}
