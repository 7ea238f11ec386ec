namespace Brumora.Platform;

/// <summary>A GUI rectangle in virtual-screen pixels: left, top, width, height, y downwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;

    public bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;
}
