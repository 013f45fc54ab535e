using Platform;
using Platform.Audio;

namespace Trelk.Shell;

/// <summary>One named sound of the sound list, with the source the manager gives it.</summary>
public sealed class Sounds
{
    private static readonly EngineLocal<Sounds?> instanceOfEngine = new();
    public static Sounds? Instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public string name = "";
    public float volume = 1f;
    public AudioClip? clip;
    public float pitch = 1f;
    public AudioSource? audio;
}
