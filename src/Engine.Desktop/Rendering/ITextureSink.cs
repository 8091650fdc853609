namespace Engine.Desktop.Rendering;

/// <summary>
/// Where a new scene's pictures go: the window's textures (<see cref="ScenePictures"/>), or a test's record.
/// Called on the main thread only, in this order: <see cref="LetGoExcept"/> once, then any number of
/// <see cref="NeedsRoom"/>, <see cref="MakeRoom"/> and <see cref="Upload"/>, then <see cref="Finish"/> once.
/// </summary>
public interface ITextureSink
{
    /// <summary>
    /// At the start: lets go of the textures the new scene does not use, keeping aside those a new picture has
    /// the size of (to be written into); returns how many went.
    /// </summary>
    int LetGoExcept(PreparedArt art);

    /// <summary>Whether the picture needs a new texture large enough to be made empty first, in a turn of its own.</summary>
    bool NeedsRoom(MipChain pixels);

    /// <summary>Makes the empty texture that the picture's upload will be written into; the pixels are not touched.</summary>
    void MakeRoom(MipChain pixels);

    /// <summary>Puts the pixels on the graphics card as that art's texture and frees them.</summary>
    void Upload(string name, MipChain pixels);

    /// <summary>How many pictures came from the disk cache so far (the change tells its own share).</summary>
    int FromDisk { get; }

    /// <summary>The last picture is up: lets go of what the scene does not use and of unused spares; returns how many textures went.</summary>
    int Finish(PreparedArt art);
}
