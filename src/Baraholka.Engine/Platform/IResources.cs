namespace Baraholka.Engine.Platform;

/// Text and picture resources shipped with the app, addressed by a path such as "ru/listing".
public interface IResources
{
    bool TryReadText(string path, out string text);

    bool TryReadBytes(string path, out byte[] bytes);
}
