using System.Runtime.CompilerServices;

namespace ZeroRidge.Engine;

/// <summary>Teaches the resource store to load textures, sound clips and videos from the content folder.</summary>
internal static class MediaResources
{
#pragma warning disable CA2255 // the engine registers its own file loaders as soon as it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ResourceStore.RegisterLoader<Texture>(new[] { ".png", ".jpg", ".jpeg" }, ImageLoader.Decode);
        ResourceStore.RegisterLoader<AudioClip>(new[] { ".wav", ".ogg" }, AudioClip.Decode);
        ResourceStore.RegisterLoader<VideoClip>(new[] { ".avi" }, VideoClip.Decode);
    }
}
