/// <summary>The four weapon upgrades; their levels run from 0 to 5.</summary>
public enum UpgradeType
{
    Zoom = 0,
    Handling = 1,
    Damage = 2,
    Bullet = 3,
}
