using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Debug = Engine.Debug;

/// <summary>
/// Spoken number calls from espeak-ng, cached as WAV files under the temporary cache folder.
/// Cached calls are read at once; missing ones are made by a background task that only writes
/// files, and each finished file is read on the main thread in a later frame. The task waits
/// until a sound device is plugged in: without one nobody would hear the calls.
/// </summary>
public sealed class VoiceCalls : IFrameSystem, IDisposable
{
    public const string Program = "espeak-ng";
    private const int FilesPerFrame = 4;
    private static VoiceCalls? current;

    private readonly SoundList list;
    private readonly string folder;
    private readonly ConcurrentQueue<int> ready = new();
    private readonly CancellationTokenSource cancel = new();
    private Task? generating;
    private string? program;
    private List<int>? missing;
    private int failures;
    private bool done;

    private VoiceCalls(SoundList list, string folder)
    {
        this.list = list;
        this.folder = folder;
    }

    public static string CacheFolder => Path.Combine(Application.temporaryCachePath, "voice");

    /// <summary>The calls still being made, if any (the game does not need to wait for them).</summary>
    public static Task? Pending => current?.generating;

    /// <summary>Stops making calls for this list; files already written stay in the cache.</summary>
    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    internal static void Start(SoundList list)
    {
        if (current != null)
        {
            World.RemoveLateSystem(current);
            current.Dispose();
        }
        var calls = new VoiceCalls(list, CacheFolder);
        current = calls;

        var missing = new List<int>();
        for (var n = 1; n <= SoundBank.NumberCount; n++)
            if (!calls.TryLoad(n)) missing.Add(n);
        if (missing.Count == 0) return;

        var program = FindProgram();
        if (program == null)
        {
            Absences.Note(Program, "number calls use synthesized tones");
            return;
        }
        try { Directory.CreateDirectory(calls.folder); }
        catch (Exception e)
        {
            Debug.Log("SoundBank - cannot create " + calls.folder + " (" + e.Message + "); number calls use synthesized tones");
            return;
        }
        calls.program = program;
        calls.missing = missing;
        World.AddLateSystem(calls);
    }

    public void Advance()
    {
        if (done) return;
        if (generating == null)
        {
            if (AudioSystem.Backend == null) return;
            generating = StartGenerating();
        }
        for (var i = 0; i < FilesPerFrame && ready.TryDequeue(out var n); i++)
            if (!TryLoad(n)) Interlocked.Increment(ref failures);
        if (generating is not { IsCompleted: true } || !ready.IsEmpty) return;
        done = true;
        if (failures > 0)
            Debug.Log("SoundBank - " + Program + " failed for " + failures + " number calls; they use synthesized tones");
    }

    // apart from Advance, so the closure is made once and not on every frame that only checks the device
    private Task StartGenerating()
    {
        var (program, numbers, token) = (this.program!, missing!, cancel.Token);
        return Task.Run(() => Generate(program, numbers, token));
    }

    private string CacheFile(int number) => Path.Combine(folder, SoundBank.NumberId(number) + ".wav");

    /// <summary>Swaps the cached call in for the synthesized one; false when there is none to read.</summary>
    private bool TryLoad(int number)
    {
        var path = CacheFile(number);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length <= 44) return false;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }

        var clip = AudioClip.LoadWav(path);
        var tidy = clip == null ? null : Tidy(clip, SoundBank.NumberId(number));
        if (tidy == null)
        {
            // a broken file is made anew next time
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
        var entry = list.Find(SoundBank.NumberId(number));
        if (entry != null) entry.audioClip = tidy;
        return true;
    }

    /// <summary>Cuts the silence around the words, mixes to mono and brings the peak up to a common level.</summary>
    internal static AudioClip? Tidy(AudioClip clip, string name)
    {
        var channels = clip.channels;
        var frames = clip.samplesPerChannel;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += clip.samples[i * channels + c];
            mono[i] = float.IsFinite(sum) ? sum / channels : 0;
        }
        var first = Array.FindIndex(mono, s => MathF.Abs(s) > 0.02f);
        var last = Array.FindLastIndex(mono, s => MathF.Abs(s) > 0.02f);
        if (first < 0 || last <= first) return null;
        var margin = clip.frequency / 100;
        first = Math.Max(0, first - margin);
        last = Math.Min(frames - 1, last + margin);
        var samples = mono[first..(last + 1)];
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        var scale = 0.85f / peak;
        var fade = Math.Min(samples.Length / 2, clip.frequency / 200);
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(i, samples.Length - 1 - i);
            var v = samples[i] * scale * (edge < fade ? edge / (float)fade : 1f);
            samples[i] = Math.Clamp(v, -1f, 1f);
        }
        return AudioClip.Create(name, samples, 1, clip.frequency);
    }

    private void Generate(string program, List<int> numbers, CancellationToken token)
    {
        try
        {
            Parallel.ForEach(numbers, new ParallelOptions { MaxDegreeOfParallelism = 4, CancellationToken = token }, n =>
            {
                if (Speak(program, n)) ready.Enqueue(n);
                else Interlocked.Increment(ref failures);
            });
        }
        catch (OperationCanceledException) { }
    }

    // Runs on the background task: touches files only, never the world or the log.
    private bool Speak(string program, int number)
    {
        var target = CacheFile(number);
        var temp = target + "." + Environment.ProcessId + ".tmp.wav";
        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in (ReadOnlySpan<string>)["-w", temp, "-s", "150", SoundBank.NumberCallText(number)]) start.ArgumentList.Add(arg);
            using var process = Process.Start(start);
            if (process == null) return false;
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return false;
            }
            if (process.ExitCode != 0 || !File.Exists(temp) || new FileInfo(temp).Length <= 44) return false;
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? FindProgram()
    {
        var names = OperatingSystem.IsWindows() ? new[] { Program + ".exe" } : new[] { Program };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                try
                {
                    var path = Path.Combine(dir, name);
                    if (File.Exists(path)) return path;
                }
                catch (ArgumentException) { }
            }
        return null;
    }
}
