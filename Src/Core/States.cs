namespace Korvane;

/// <summary>The game's states. Lose comes before Win.</summary>
public enum States
{
    None = 0,
    Home = 1,
    Playing = 2,
    Lose = 3,
    Win = 4,
}
