using Engine;
using System.Globalization;

namespace TurretRoad.Presentation;

/// <summary>The volume lines, bound to the audio's own settings (which store them under their own keys).</summary>
internal static class VolumeRows
{
    /// <summary>One press of minus or plus moves a volume by a tenth.</summary>
    public const float Step = 0.1f;

    public static void AddTo(List<SettingRow> rows)
    {
        rows.Add(Volume("MASTER VOLUME", static () => AudioSettings.Master, static v => AudioSettings.Master = v));
        rows.Add(Volume("MUSIC VOLUME", static () => AudioSettings.Music, static v => AudioSettings.Music = v));
        rows.Add(Volume("EFFECTS VOLUME", static () => AudioSettings.Effects, static v => AudioSettings.Effects = v));
        rows.Add(SettingRow.Toggle("MUTE  (M)", static () => AudioSettings.Muted, static v =>
        {
            AudioSettings.Muted = v;
            AudioSettings.Save();
        }));
        rows[^1].ShownCaption = static () => ControlHints.Captioned("MUTE", InputAction.Mute);
    }

    static SettingRow Volume(string caption, Func<float> get, Action<float> set) =>
        SettingRow.Stepper(caption, () => MathF.Round(get() * 100f).ToString("0", CultureInfo.InvariantCulture) + "%", d =>
        {
            // whole tenths, so ten presses always reach silence or full
            set(MathF.Round(get() / Step + d) * Step);
            AudioSettings.Save();
        });
}
