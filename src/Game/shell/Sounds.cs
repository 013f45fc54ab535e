using Platform.Audio;

namespace Trelk.Shell;

/// <summary>One named sound of the sound list, with the source the manager gives it.</summary>
public sealed class Sounds
{
    public static Sounds? Instance;

    public string name = "";
    public float volume = 1f;
    public AudioClip? clip;
    public float pitch = 1f;
    public AudioSource? audio;
}
