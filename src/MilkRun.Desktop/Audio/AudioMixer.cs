/*
 * Compares what each of a scene's audio players asks for with what was last sent to Raylib for it,
 * and sends only the differences. Open loads the clips in two forms, Raylib sounds for one-shot
 * players and WAV bytes for looping ones; Update then hands each player to Follow, which keeps an
 * alias or, through FollowLoop, a stream. Update also releases what belonged to players the scene
 * no longer returns. PlayEffect bypasses the players and keeps aliases of its own. Update has to
 * run regularly, because it also feeds the streams.
 */
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using Raylib_cs;
using MilkRun.Game.Saves;

namespace MilkRun.Desktop.Audio;

/// <summary>
/// Plays the scene's audio players through Raylib: one sound alias per player, so two zombies can groan at
/// once. Follows each player's clip, play and stop, pitch (the level music's tempo), loop and volume, and
/// tells a player when its clip has ended. Does nothing when there is no audio device.
/// </summary>
public sealed unsafe class AudioMixer : IDisposable
{
    /// <summary>
    /// What was last sent for one non-looping player. NaN equals nothing, itself included, so the
    /// first comparison of pitch and volume sends both. A version of -1 likewise makes a player
    /// whose playVersion is 0 or more start at first sight.
    /// </summary>
    private sealed class Voice
    {
        public required Sound sound;
        public required string clipName;
        public int version = -1;
        public float pitch = float.NaN;
        public float volume = float.NaN;
        public bool started;
    }

    /// <summary>A looping player's stream: it wraps round inside the decoder, so the loop has no gap.</summary>
    private sealed class Stream
    {
        public required Music music;
        /// <summary>
        /// Owned by this stream: allocated in FollowLoop and freed in Unload. It is native memory
        /// because the garbage collector may move a managed array while Raylib still holds its
        /// address.
        /// </summary>
        public required byte* memory;
        public required string clipName;
        public int version = -1;
        public float pitch = float.NaN;
        public float volume = float.NaN;
        public bool started;
    }

    /// <summary>Frames per stream buffer: about a third of a second, so a slow frame does not starve a loop.</summary>
    private const int StreamBufferFrames = 16384;

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _wavs = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioPlayer, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioPlayer, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clip names already warned about, shared by effects, voices and streams. Without it a player
    /// with an unknown clip would log a warning on every Update.
    /// </summary>
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    // Reused every frame so mixing makes no garbage.
    private readonly List<AudioPlayer> _players = new();
    private readonly HashSet<AudioPlayer> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlayer> _gone = new();
    private readonly ILog _log;

    private AudioMixer(ILog log) => _log = log;

    /// <summary>
    /// Becomes true only once Open has a device and has loaded the clips. A mixer from Silent, or
    /// one without a device, keeps it false, and PlayEffect, Update and Dispose then return before
    /// they touch Raylib.
    /// </summary>
    public bool IsReady { get; private set; }

    /// <summary>Loudness of the music and of the sound effects, 0 to 1, over what each player asks for.</summary>
    public float musicVolume { get; set; } = 1f;
    /// <summary>
    /// Applies to non-looping players and to PlayEffect, while musicVolume applies to looping
    /// players: the loop flag decides, not the clip.
    /// </summary>
    public float effectsVolume { get; set; } = 1f;

    /// <summary>Opens the device and loads every clip; silent (not ready) when there is no device.</summary>
    public static AudioMixer Open(ILog log, IReadOnlyDictionary<string, float[]> clips)
    {
        var mixer = new AudioMixer(log);
        // Has to come before the device is opened, since that is when the lines it catches are
        // printed.
        AlsaMessages.Quiet();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device; the game runs silent.");
            if (AlsaMessages.Swallowed > 0)
                log.Info($"The sound library's {AlsaMessages.Swallowed} error lines from looking for a device were kept off the console.");
            return mixer;
        }
        // The size applies to streams created afterwards, so it is set before FollowLoop can load
        // one.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        foreach (var (name, samples) in clips)
        {
            mixer._sounds[name] = Load(samples);
            mixer._wavs[name] = WavWriter.Encode(samples, SoundSynth.SampleRate);
        }
        mixer.IsReady = true;
        return mixer;
    }

    /// <summary>A mixer that never makes a sound (--mute).</summary>
    public static AudioMixer Silent(ILog log) => new(log);

    private static Sound Load(float[] samples)
    {
        var pcm = WavWriter.ToPcm16(samples);
        fixed (short* data = pcm)
        {
            // With one channel the sample count is simply the array's length. The array is pinned
            // only until this block ends, which is enough because of the copy.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            // Raylib copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// One alias per clip name, so playing an effect again cuts off its earlier run. They are kept
    /// apart from the voices, so Update's clean-up leaves them alone.
    /// </summary>
    private readonly Dictionary<string, Sound> _effects = new(StringComparer.Ordinal);

    /// <summary>
    /// Plays an effect clip once, apart from the scene's players (the desktop's own feedback), unless the player has
    /// switched sound effects off.
    /// </summary>
    public void PlayEffect(string name)
    {
        // The pattern matches only when preferences exist and effects are off; with null
        // preferences the effect plays.
        if (!IsReady || MilkRun.Game.Saves.SaveData.preferences is { effectsOn: false })
            return;
        if (!_effects.TryGetValue(name, out var sound))
        {
            if (!_sounds.TryGetValue(name, out var source))
            {
                if (_reportedUnknown.Add(name))
                    _log.Warning($"No sound named \"{name}\"; it stays silent.");
                return;
            }
            _effects[name] = sound = Raylib.LoadSoundAlias(source);
        }
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, Math.Clamp(effectsVolume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Update(Scene scene)
    {
        if (!IsReady)
            return;
        scene.FindObjectsOfType(_players);
        _live.Clear();
        foreach (var player in _players)
        {
            _live.Add(player);
            Follow(player);
        }
        // Collected first and removed in a second pass, so neither dictionary changes while its
        // keys are being walked. A player found in both is listed twice, which does no harm: the
        // second Remove finds nothing.
        _gone.Clear();
        foreach (var player in _voices.Keys)
            if (!_live.Contains(player))
                _gone.Add(player);
        foreach (var player in _streams.Keys)
            if (!_live.Contains(player))
                _gone.Add(player);
        foreach (var player in _gone)
        {
            // Gone with its scene, or hidden: silence it.
            if (_voices.Remove(player, out var voice))
            {
                Raylib.StopSound(voice.sound);
                Raylib.UnloadSoundAlias(voice.sound);
            }
            if (_streams.Remove(player, out var stream))
                Unload(stream);
        }
    }

    private void FollowLoop(AudioPlayer player)
    {
        _streams.TryGetValue(player, out var stream);
        if (!player.isPlaying || player.clip is not { } clip)
        {
            // Stops the stream but keeps it loaded. Clearing started makes the next play go
            // through the restart below, even if playVersion has not changed.
            if (stream is { started: true })
            {
                Raylib.StopMusicStream(stream.music);
                stream.started = false;
            }
            return;
        }
        if (!_wavs.TryGetValue(clip.name, out var wav))
        {
            if (_reportedUnknown.Add(clip.name))
                _log.Warning($"No sound named \"{clip.name}\"; it stays silent.");
            return;
        }
        // A stream is tied to the bytes of one clip, so another clip needs a new one. Its fresh
        // NaN and -1 values make the pitch, volume and start below be sent again.
        if (stream is null || stream.clipName != clip.name)
        {
            if (stream is not null)
                Unload(stream);
            // The decoder reads the file from this memory for as long as the stream lives.
            var memory = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(memory, wav.Length));
            Music music;
            // Raylib picks the decoder by this file extension and expects a C string, hence the
            // closing zero.
            fixed (byte* type = ".wav\0"u8)
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, memory, wav.Length);
            music.Looping = true;
            stream = new Stream { music = music, memory = memory, clipName = clip.name };
            _streams[player] = stream;
        }
        // The unclamped pitch is remembered: a player asking for 10 gets 8 once, and the next
        // frame compares 10 with 10 and sends nothing.
        if (stream.pitch != player.pitch)
        {
            stream.pitch = player.pitch;
            Raylib.SetMusicPitch(stream.music, Math.Clamp(player.pitch, 0.05f, 8f));
        }
        float musicLoudness = player.volume * musicVolume;
        if (stream.volume != musicLoudness)
        {
            stream.volume = musicLoudness;
            Raylib.SetMusicVolume(stream.music, Math.Clamp(musicLoudness, 0f, 1f));
        }
        if (stream.version != player.playVersion || !stream.started)
        {
            stream.version = player.playVersion;
            // Stopping rewinds the stream, so a new playVersion starts the loop from its beginning
            // even in mid-play.
            Raylib.StopMusicStream(stream.music);
            Raylib.PlayMusicStream(stream.music);
            stream.started = true;
        }
        // Refills the buffers that have been played out; a playing stream that misses this for too
        // long runs dry.
        Raylib.UpdateMusicStream(stream.music);
    }

    private static void Unload(Stream stream)
    {
        // The memory goes last, because the decoder may read from it until the stream is unloaded.
        Raylib.StopMusicStream(stream.music);
        Raylib.UnloadMusicStream(stream.music);
        System.Runtime.InteropServices.NativeMemory.Free(stream.memory);
    }

    private void Follow(AudioPlayer player)
    {
        if (player.loop)
        {
            FollowLoop(player);
            return;
        }
        _voices.TryGetValue(player, out var voice);
        if (!player.isPlaying || player.clip is not { } clip)
        {
            if (voice is { started: true })
            {
                Raylib.StopSound(voice.sound);
                voice.started = false;
            }
            return;
        }
        if (!_sounds.TryGetValue(clip.name, out var source))
        {
            if (_reportedUnknown.Add(clip.name))
                _log.Warning($"No sound named \"{clip.name}\"; it stays silent.");
            return;
        }
        if (voice is null || voice.clipName != clip.name)
        {
            if (voice is not null)
            {
                Raylib.StopSound(voice.sound);
                Raylib.UnloadSoundAlias(voice.sound);
            }
            voice = new Voice { sound = Raylib.LoadSoundAlias(source), clipName = clip.name };
            _voices[player] = voice;
        }
        if (voice.pitch != player.pitch)
        {
            voice.pitch = player.pitch;
            Raylib.SetSoundPitch(voice.sound, Math.Clamp(player.pitch, 0.05f, 8f));
        }
        // A player at 0.5 with effectsVolume at 0.8 gives 0.4. Comparing the product means that a
        // change to either factor reaches the voice on the next Update.
        float effectLoudness = player.volume * effectsVolume;
        if (voice.volume != effectLoudness)
        {
            voice.volume = effectLoudness;
            Raylib.SetSoundVolume(voice.sound, Math.Clamp(effectLoudness, 0f, 1f));
        }
        // A changed playVersion means play was asked for again, so the sound restarts even if it
        // is still running. The return leaves the check for its end to a later frame.
        if (voice.version != player.playVersion)
        {
            voice.version = player.playVersion;
            Raylib.StopSound(voice.sound);
            Raylib.PlaySound(voice.sound);
            voice.started = true;
            return;
        }
        if (voice.started && !Raylib.IsSoundPlaying(voice.sound))
        {
            if (player.loop)
            {
                Raylib.PlaySound(voice.sound);
            }
            else
            {
                // Cleared so that the end is reported once. The versions were found equal above,
                // so the one passed on belongs to the play that has just run out.
                voice.started = false;
                player.MarkEnded(voice.version);
            }
        }
        else if (!voice.started && player.loop)
        {
            Raylib.PlaySound(voice.sound);
            voice.started = true;
        }
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        // Aliases share the sample data of the sounds they were made from, so voices and effects
        // are unloaded before the sounds, and the device is closed last.
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.sound);
            Raylib.UnloadSoundAlias(voice.sound);
        }
        foreach (var stream in _streams.Values)
            Unload(stream);
        foreach (var sound in _effects.Values)
            Raylib.UnloadSoundAlias(sound);
        foreach (var sound in _sounds.Values)
            Raylib.UnloadSound(sound);
        Raylib.CloseAudioDevice();
    }
}
