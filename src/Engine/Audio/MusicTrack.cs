namespace Engine.Audio;

/// <summary>
/// A looping piece of music under a key. Its samples are rendered once, on first need: in the background
/// when a device asks for them (so start-up never waits for music), or at once for an export.
/// Thread-safe: the render may finish on a worker thread while the main thread polls <see cref="IsReady"/>.
/// </summary>
public sealed class MusicTrack
{
    readonly Func<AudioClip> render;
    readonly object gate = new();
    Task<AudioClip>? rendering;
    AudioClip? clip;

    public MusicTrack(string key, Func<AudioClip> render)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(render);
        Key = key;
        this.render = render;
    }

    public string Key { get; }

    public bool IsReady => Volatile.Read(ref clip) is not null;

    /// <summary>The samples, or null while they are not rendered yet.</summary>
    public AudioClip? Clip => Volatile.Read(ref clip);

    /// <summary>Starts rendering on a worker thread unless it is done or under way.</summary>
    public void RenderInBackground()
    {
        lock (gate)
        {
            if (clip is not null || rendering is not null) return;
            rendering = Task.Run(() =>
            {
                try
                {
                    var c = render();
                    Volatile.Write(ref clip, c);
                    return c;
                }
                catch (Exception e)
                {
                    // the track then stays silent; the game goes on
                    Log.Exception(e, "Rendering the music '" + Key + "'");
                    throw;
                }
            });
        }
    }

    /// <summary>The samples, rendering them now (or waiting for the background render) when needed.</summary>
    public AudioClip Render()
    {
        if (Clip is { } done) return done;
        Task<AudioClip>? running;
        lock (gate) running = rendering;
        if (running is not null) return running.GetAwaiter().GetResult();
        var c = render();
        lock (gate)
        {
            if (clip is null) Volatile.Write(ref clip, c);
        }
        return Clip!;
    }

    public override string ToString() => Key;
}
