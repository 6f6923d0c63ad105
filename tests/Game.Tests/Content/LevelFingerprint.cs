using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Content;
using TurretRoad.Presentation;

namespace Game.Tests.Content;

/// <summary>
/// A short digest of everything a built level holds: every object under it (name, tag, active flag, pose),
/// what each draws (mesh, colour, material) and each collider, its look and its leaning in the enemy draw.
/// Two levels with one digest are built alike to four decimals.
/// </summary>
internal static class LevelFingerprint
{
    public static string Of(SceneObject level)
    {
        var b = new StringBuilder();
        Walk(level.Transform, b);
        if (level.GetComponent<LevelLook>() is { } look) b.Append(F(look.sky)).Append(F(look.ground)).Append(F(look.lightDirection)).Append(F(look.ambient));
        if (level.GetComponent<LevelWave>() is { } wave) foreach (var t in wave.extraTypes) b.Append(t.Name).Append(';');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(b.ToString())))[..16];
    }

    static void Walk(Transform t, StringBuilder b)
    {
        var so = t.SceneObject;
        b.Append(so.Name).Append('|').Append(so.Tag).Append('|').Append(so.ActiveSelf ? '1' : '0')
            .Append(F(t.LocalPosition)).Append(F(t.LocalRotation)).Append(F(t.LocalScale));
        foreach (var r in so.GetComponents<MeshRenderer>())
        {
            b.Append("|m").Append(r.Mesh).Append(r.PartCount);
            if (r.Material is { } m) b.Append(m.Name).Append(F(m.Color)).Append(m.Unlit ? 'u' : 'l');
            for (int i = 0; i < r.PartCount; i++)
            {
                var p = r.DrawnPart(i);
                b.Append(p.Mesh).Append(p.Material?.Name).Append(p.Material is null ? "" : F(p.Material.Color)).Append(F(p.Position)).Append(F(p.Rotation)).Append(F(p.Scale));
            }
        }
        foreach (var c in so.GetComponents<BoxCollider>()) b.Append("|c").Append(F(c.Size)).Append(F(c.Center)).Append(c.IsTrigger ? 't' : 's').Append(c.Layer);
        b.Append('\n');
        foreach (var child in t.Children) Walk(child, b);
    }

    static string F(float v) => v.ToString("F4", CultureInfo.InvariantCulture) + ",";
    static string F(Vector3 v) => F(v.X) + F(v.Y) + F(v.Z);
    static string F(Quaternion q) => F(q.X) + F(q.Y) + F(q.Z) + F(q.W);
    static string F(Color c) => F(c.R) + F(c.G) + F(c.B) + F(c.A);
}
