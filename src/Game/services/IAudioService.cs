namespace Services.Audio;

/// <summary>Plays the numbered sound effects (0 to 9) and switches them on and off as a whole.</summary>
public interface IAudioService
{
    void PlayAudio(int clipID);
    void EnableSound();
    void DisableSound();
}
