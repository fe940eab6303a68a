namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Carries out the audio sources' commands on the sound device. Each clip becomes one Raylib sound
/// the first time it plays, and every playing voice is an alias of it, so the same clip can sound
/// several times at once. Without a device (no sound card, no audio server) the game runs silent.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    public const string SilentMessage = "No sound device: the game runs silent";
    private const int MaxVoices = 32;

    private sealed class Voice
    {
        public required AudioSource Source;
        public required Sound Sound;
        public required float Volume;
        public required bool Loop;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();

    public SoundPlayer(ILog log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Info(SilentMessage);
        }
    }

    public bool Ready { get; }

    /// <summary>This frame's commands, then volumes (the mixer may be blending) and loops.</summary>
    public void Process(IReadOnlyList<AudioCommand> commands, AudioSystem mixer)
    {
        if (!Ready)
        {
            return;
        }
        foreach (var command in commands)
        {
            if (command.Kind == AudioCommandKind.Stop)
            {
                StopSource(command.Source);
            }
            else if (command.Clip != null)
            {
                Start(command, mixer);
            }
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            bool sounding = Raylib.IsSoundPlaying(voice.Sound);
            if (voice.Loop && !sounding && !voice.Source.IsDestroyed && voice.Source.IsPlaying)
            {
                Raylib.PlaySound(voice.Sound);
                sounding = true;
            }
            if (!sounding || (voice.Loop && (voice.Source.IsDestroyed || !voice.Source.IsPlaying)))
            {
                Release(i);
                continue;
            }
            Raylib.SetSoundVolume(voice.Sound, Volume(voice.Volume, voice.Source, mixer));
        }
    }

    private void Start(AudioCommand command, AudioSystem mixer)
    {
        if (!sounds.TryGetValue(command.Clip!, out var sound))
        {
            sound = Load(command.Clip!);
            sounds[command.Clip!] = sound;
        }
        if (sound.FrameCount == 0)
        {
            return;
        }
        if (command.Loop)
        {
            // A looping source plays one clip at a time: playing again starts it over.
            StopSource(command.Source);
        }
        if (voices.Count >= MaxVoices)
        {
            Release(0);
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundPitch(alias, Math.Clamp(command.Pitch, 0.05f, 4f));
        Raylib.SetSoundVolume(alias, Volume(command.Volume, command.Source, mixer));
        Raylib.PlaySound(alias);
        voices.Add(new Voice { Source = command.Source, Sound = alias, Volume = command.Volume, Loop = command.Loop });
    }

    private static float Volume(float volume, AudioSource source, AudioSystem mixer) =>
        Math.Clamp(volume * mixer.OutputVolume(source.Group), 0f, 1f);

    private void StopSource(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                Raylib.StopSound(voices[i].Sound);
                Release(i);
            }
        }
    }

    private void Release(int index)
    {
        Raylib.UnloadSoundAlias(voices[index].Sound);
        voices.RemoveAt(index);
    }

    /// <summary>The clip's samples as 16-bit mono PCM, handed to Raylib, which keeps its own copy.</summary>
    private static Sound Load(AudioClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return default;
        }
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Release(i);
        }
        foreach (var sound in sounds.Values)
        {
            if (sound.FrameCount > 0)
            {
                Raylib.UnloadSound(sound);
            }
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
