/*
 * Sets how the JSON of content files maps to the data classes. ContentJsonContext supplies
 * ContentReader with generated type information for each kind of file: comments and trailing
 * commas are allowed, enums can be given by name, and unknown members are refused. The three
 * converters give vectors, colours and layers a compact form and throw JsonException on a wrong
 * shape, which the reader turns into a problem with the field's path. Their Write methods produce
 * the forms that Read takes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Util;

namespace Countersteer.Game.Balance.Content;

[JsonSourceGenerationOptions(
    IncludeFields = true,
    UseStringEnumConverter = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = [typeof(Vector3JsonConverter), typeof(ColorJsonConverter), typeof(LayerJsonConverter)])]
[JsonSerializable(typeof(SettingsData))]
[JsonSerializable(typeof(GameSettingsData))]
[JsonSerializable(typeof(GraphicsSettingsData))]
[JsonSerializable(typeof(LayerSettingsData))]
[JsonSerializable(typeof(SoundSettingsData))]
[JsonSerializable(typeof(ResourcesSettingsData))]
[JsonSerializable(typeof(RegimeSettingsData))]
[JsonSerializable(typeof(DriftRegimeSettingsData))]
[JsonSerializable(typeof(TrackPresetData))]
[JsonSerializable(typeof(CarPresetData))]
[JsonSerializable(typeof(CupPresetData))]
[JsonSerializable(typeof(DailyChallengeSettingsData))]
internal sealed partial class ContentJsonContext : JsonSerializerContext
{
}

/// <summary>A vector as [x, y, z].</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before the store, so the 4 in [1, 2, 3, 4] is refused while n is
            // 3 instead of indexing past the span.
            if (reader.TokenType != JsonTokenType.Number || n == 3) throw new JsonException("expected [x, y, z]");
            v[n++] = reader.GetSingle();
        }
        // [1, 2] leaves the loop with n = 2 and is refused rather than read with z = 0.
        if (n != 3) throw new JsonException("expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

/// <summary>A colour as "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        string s = reader.GetString()!;
        // The length comes first so that s[0] and the slice exist. AllowHexSpecifier alone admits
        // neither a sign nor spaces.
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#' ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new JsonException($"'{s}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Six digits carry no alpha, so an opaque byte is appended: #FF8000 parses as 0x00FF8000
        // and becomes 0xFF8000FF, which is 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        // Clamping keeps each component at two hex digits: 0.5 gives 128 (80), and 1.5 is held at
        // 255 (FF).
        static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        writer.WriteStringValue(string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}", B(value.R), B(value.G), B(value.B), B(value.A)));
    }
}

/// <summary>A physics layer as its number 0..31.</summary>
internal sealed class LayerJsonConverter : JsonConverter<Layer>
{
    public override Layer Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The cast to uint tests both bounds at once, as -1 turns into 4294967295. TryGetInt32
        // refuses a fraction such as 2.5.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v) || (uint)v > 31)
            throw new JsonException("expected a layer number 0..31");
        return new Layer(v);
    }

    public override void Write(Utf8JsonWriter writer, Layer value, JsonSerializerOptions options) => writer.WriteNumberValue((int)value);
}
