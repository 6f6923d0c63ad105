using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// An hour of a recorded headless run (216,000 frames at 60 fps) with a pointer that moves every frame, after
/// a short warm-up: the bytes allocated with the replay recorder in the input path, and without it, so the
/// difference is what recording costs in steady state.
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    const int Frames = 216_000, Warmup = 600;

    public string Name => "replay";

    sealed class Wanderer : Behaviour
    {
        public ScriptedInput? Input;
        int frame;

        protected override void Update()
        {
            frame++;
            Input!.Pointer = new Vector2(frame % 720, frame / 720 % 1280);
            Input.Primary = frame % 90 < 30;
            if (frame % 600 == 0) Input.Tap(Key.Space);
        }
    }

    public void Run(bool json)
    {
        // twice each, the lesser kept: the first rounds also pay for the runtime's own late set-up
        long plain = Math.Min(Measure(record: false, out _), Measure(record: false, out _));
        long recorded = Math.Min(Measure(record: true, out long fileBytes), Measure(record: true, out _));
        double perHour = recorded - plain;
        if (json)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{{\"bench\":\"replay\",\"frames\":{0},\"alloc_bytes_recorded\":{1},\"alloc_bytes_plain\":{2},\"recorder_alloc_bytes\":{3},\"file_bytes\":{4}}}",
                Frames, recorded, plain, perHour, fileBytes));
        else
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "replay: {0:N0} frames (an hour at 60 fps) after {1} frames of warm-up", Frames, Warmup));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  allocated with the recorder:    {0,14:N0} B", recorded));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  allocated without the recorder: {0,14:N0} B", plain));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  the recorder's share:           {0,14:N0} B ({1:0.###} B per frame)", perHour, perHour / Frames));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  replay file:                    {0,14:N0} B", fileBytes));
        }
    }

    static long Measure(bool record, out long fileBytes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-replay-" + Guid.NewGuid().ToString("N"));
        Application.DataPath = folder;
        try
        {
            using var host = new HeadlessHost();
            SceneManager.ClearRegistry();
            SceneManager.Register(0, "bench", () => new SceneObject("wanderer").AddComponent<Wanderer>().Input = host.ScriptedInput);
            var recording = record ? new ReplayWriter(Path.Combine(folder, "bench.replay"), new Dictionary<string, string> { ["seed"] = "1" }) : null;
            if (recording is not null) Input.Source = new ReplayRecorder(host.ScriptedInput, recording);
            host.Load(0);
            host.Run(Warmup);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(Frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            fileBytes = recording is null ? 0 : EndRecording(recording, folder);
            return allocated;
        }
        finally
        {
            Input.Source = null;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static long EndRecording(ReplayWriter recording, string folder)
    {
        recording.Complete();
        // read back as the game would play it: a file that does not load is no figure
        var frames = Replay.Load(recording.Path).Frames.Count;
        if (frames != Warmup + Frames) throw new InvalidOperationException("the replay holds " + frames + " frames, not " + (Warmup + Frames));
        return new FileInfo(recording.Path).Length;
    }
}
