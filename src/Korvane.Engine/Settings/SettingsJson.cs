using System.Text.Json;

namespace Korvane.Engine;

/// <summary>JSON options of the settings file: indented, so people can read and edit it.</summary>
internal static class SettingsJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
}
