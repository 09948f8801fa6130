namespace NineNets.Engine;

/// <summary>An off-screen image a camera draws into; shown by a <see cref="RawImage"/>.</summary>
public sealed class RenderTarget(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}
