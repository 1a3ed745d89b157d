namespace Dashguard.Desktop.Platform;

/// <summary>Where an emoji image sits: a texture and the uv rectangle of its cell (top left first).</summary>
internal struct AtlasSlot
{
    public uint Texture;
    public float U0, V0, U1, V1;
    public bool Ready => Texture != 0;
}
