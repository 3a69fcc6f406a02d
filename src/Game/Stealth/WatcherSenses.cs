using Engine.Character;

namespace Game.Stealth;

/// <summary>
/// What a watcher's eyes and ears take in of the player: where he is, whether he is hidden or
/// running, whether a clear line reaches his chest, and how squarely he stands in her view. It
/// only looks at the game's own state; the <see cref="Watcher"/> decides what it means.
/// </summary>
public sealed class WatcherSenses
{
    private SceneObject? player;
    private PlayerHiding? hiding;
    private ThirdPersonCharacter? character;
    private Transform? aimPoint;

    /// <summary>The player in play; null while there is none.</summary>
    public SceneObject? Player => player;

    /// <summary>In a hiding place: never seen, never heard.</summary>
    public bool PlayerHidden => hiding.Exists() && hiding.IsHidden;

    /// <summary>Running rather than walking (Shift) or standing.</summary>
    public bool PlayerRunning
    {
        get
        {
            if (!character.Exists() || PlayerHidden) return false;
            var v = character.Velocity;
            return MathF.Sqrt(v.X * v.X + v.Z * v.Z) > character.WalkSpeed + 0.25f;
        }
    }

    /// <summary>Where her eyes aim on him: his chest point, or a chest's height over his feet.</summary>
    public Vector3 AimPoint => aimPoint.Exists() ? aimPoint!.Position : player!.Transform.Position + new Vector3(0f, 1.3f, 0f);

    /// <summary>Finds the running level's player (he can change with a level load); false while none is in play.</summary>
    public bool FindPlayer(World world)
    {
        var levels = LevelManager.Instance;
        var found = levels.Exists() && levels.player.Exists() ? levels.player : player.Exists() ? player : world.Objects.FindWithTag(Constant.TAG.PLAYER);
        if (found != player)
        {
            player = found;
            hiding = player.Exists() ? player.GetComponent<PlayerHiding>() : null;
            character = player.Exists() ? player.GetComponent<ThirdPersonCharacter>() : null;
            var controller = player.Exists() ? player.GetComponent<PlayerController>() : null;
            aimPoint = controller.Exists() ? controller.playerPointForRaycasrFromEnemy : null;
        }
        if (!player.Exists() || !player.ActiveInHierarchy) return false;
        // The character kit's body may be fitted after the player object was found.
        if (!character.Exists()) character = player.GetComponent<ThirdPersonCharacter>();
        if (!hiding.Exists()) hiding = player.GetComponent<PlayerHiding>();
        return true;
    }

    /// <summary>
    /// Whether <paramref name="target"/> is seen from <paramref name="eye"/> looking along
    /// <paramref name="look"/>: in the cone (or anywhere within reach without <paramref name="needCone"/>)
    /// and in a clear line that only the player's own body may cross.
    /// </summary>
    public bool CanSee(PhysicsWorld? physics, Vector3 eye, Vector3 look, float angle, float range, Vector3 target, bool needCone)
    {
        if (!player.Exists() || physics == null) return false;
        if (needCone && !SightCone.Contains(eye, look, angle, range, target)) return false;
        if (!needCone && Flat(eye, target) > range) return false;
        return SightCone.HasLineOfSight(physics, eye, target, player.Transform);
    }

    /// <summary>1 at her feet, 0 at the edge of her reach.</summary>
    public float Closeness(Vector3 from, float range)
    {
        if (!player.Exists()) return 0f;
        return 1f - Math.Clamp(Flat(from, player.Transform.Position) / MathF.Max(range, 0.01f), 0f, 1f);
    }

    /// <summary>1 straight ahead of her, 0 at the side edge of a view <paramref name="angle"/> degrees wide.</summary>
    public float Centred(Vector3 eye, Vector3 look, float angle)
    {
        if (!player.Exists()) return 0f;
        var to = player.Transform.Position - eye;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return 1f;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(to), look), -1f, 1f);
        var off = MathF.Acos(cos) * Angles.Rad2Deg;
        return 1f - Math.Clamp(off / MathF.Max(angle * 0.5f, 1e-3f), 0f, 1f);
    }

    public static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
