/*
 * Registers the readers that turn a JSON value into a sound clip or a mixer group. A reader
 * returns false with an error text when the value itself is wrong. It returns true with a null
 * value for JSON null and also when a load gives nothing, so success does not promise an object.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// How content names sounds: a clip by the path of a WAV file, a music text (<c>.music</c>) or a clip asset, a mixer group by its
/// mixer's path and its name, <c>"sounds/mixer.json#Music"</c>.
/// </summary>
internal static class AudioContent
{
#pragma warning disable CA2255 // the engine registers its own content readers when it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // With includeDerived, ReadClip also serves fields of classes derived from AudioClip,
        // which is why it looks at the requested type.
        ContentConverters.Register(typeof(AudioClip), ReadClip, includeDerived: true);
        ContentConverters.Register(typeof(AudioMixerGroup), ReadGroup);
    }

    private static bool ReadClip(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        if (json.ValueKind == JsonValueKind.Null) return true;
        if (json.ValueKind != JsonValueKind.String)
        {
            error = "expected the content path of a sound (a .wav file or a clip asset)";
            return false;
        }
        string path = json.GetString()!;
        if (AudioClip.IsMusicPath(path))
        {
            // The loader yields a plain AudioClip, which would not fit a field of a derived class.
            if (type != typeof(AudioClip))
            {
                error = $"'{path}' is a music text, not a {type.Name}";
                return false;
            }
            value = AudioSystem.Of(context.World).LoadMusic(path, context.File);
            return true;
        }
        if (AudioClip.IsWavPath(path))
        {
            if (type != typeof(AudioClip))
            {
                error = $"'{path}' is a WAV sound, not a {type.Name}";
                return false;
            }
            // Null when the file cannot be read; the reason is logged once, with the file that asked.
            value = AudioSystem.Of(context.World).LoadWav(path, context.File);
            return true;
        }
        // Asks for the requested type, not AudioClip, so a derived field gets its own class.
        value = context.World.Assets.Load(path, type, context.File);
        return true;
    }

    private static bool ReadGroup(JsonElement json, Type type, ContentReadContext context, out object? value, out string error)
    {
        value = null;
        error = "";
        if (json.ValueKind == JsonValueKind.Null) return true;
        string? text = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        // The last '#' separates the parts, so the path may contain one: "a#b.json#Music" gives
        // "a#b.json" and "Music".
        int hash = text?.LastIndexOf('#') ?? -1;
        // Covers no '#' (-1), an empty path (0) and an empty group name ('#' at the end).
        if (text is null || hash <= 0 || hash == text.Length - 1)
        {
            error = "expected a mixer group as \"MIXER PATH#GROUP\", for example \"sounds/mixer.json#Music\"";
            return false;
        }
        string mixerPath = text[..hash], groupName = text[(hash + 1)..];
        if (context.World.Assets.Load(mixerPath, typeof(AudioMixer), context.File) is not AudioMixer mixer) return true; // logged by the store
        value = mixer.FindGroup(groupName);
        if (value is not null) return true;
        error = $"the mixer '{mixerPath}' has no group '{groupName}'{NameSuggestions.DidYouMean(groupName, mixer.groups.Select(g => g.Name))}";
        return false;
    }
}
