namespace Grimscope.Content.Levels;

/// <summary>What a zombie of a level does once it starts: chase the companion, patrol with its squad, or stand.</summary>
public enum ZombieRole
{
    Chaser,
    Wanderer,
    Static,
}
