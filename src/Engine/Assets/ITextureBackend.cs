namespace Engine.Assets;

/// <summary>Receives textures when they are ready for the graphics device and when they go away.</summary>
public interface ITextureBackend
{
    void Upload(Texture2D texture);
    void Release(Texture2D texture);
}
