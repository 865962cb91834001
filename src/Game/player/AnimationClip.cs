namespace QuietFloors.Game;

/// <summary>The floating word animations over the character's head; each name is a state of the word animator.</summary>
public enum AnimationClip
{
    GetKey = 0,
    GetCard = 1,
    UserKey = 2,
}
