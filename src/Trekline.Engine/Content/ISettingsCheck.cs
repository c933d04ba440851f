namespace Trekline.Engine;

/// <summary>
/// A component whose settings must agree with each other (array lengths, ranges). The loader asks
/// it after the fields were read, so a mistake in a scene is reported at load with the field named.
/// </summary>
public interface ISettingsCheck
{
    /// <summary>Returns null when the settings are fine, else the field and what it must be.</summary>
    SettingsFault? CheckSettings();
}

/// <summary>A setting that is not as it must be.</summary>
public sealed record SettingsFault(string Field, string Expected);
