using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Owns the game's sound sources; every sound goes through it.</summary>
public class GameAudioManager : Component
{
    public static GameAudioManager? Instance;
    public Toggle? audioOn;
    public Toggle? audioOff;
    public bool isOn;

    protected override void Start() => Instance = this;

    public void PlayMusic() => isOn = true;
    public void MuteMusic() => isOn = false;
    public void PlayerBackGround() { }
}
