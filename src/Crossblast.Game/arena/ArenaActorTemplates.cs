using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Game.Audio;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>The templates of the arena's actors: the character, its model, the bomb, the blast and the fire.</summary>
public static class ArenaActorTemplates
{
    public const string CHARACTER = "Character";
    public const string BOMB = "Bomb";
    public const string BOMB_EXPLOSION = "BombExplosion";
    public const string BOMB_FIRE = "BombFire";

    /// <summary>Radius of a character's body: it walks a one-cell corridor with room to spare.</summary>
    public const float CHARACTER_RADIUS = 0.35f;

    /// <summary>Radius of a bomb's body: inside its cell and inside the pass-through probe.</summary>
    public const float BOMB_RADIUS = 0.4f;

    /// <summary>Registers every actor template on <paramref name="host"/>.</summary>
    public static void Register(GameHost host)
    {
        host.Templates.Register(CHARACTER, h => BuildCharacter<CharacterEntity>(h, CHARACTER));
        LocalGuestCharacter.RegisterTemplate(host);
        host.Templates.Register(CharacterModel.TEMPLATE, CharacterModel.Create);
        // One clip for every bomb of this host: synthesising it is far dearer than a bomb.
        var explosion = SynthesizedClips.Explosion();
        host.Templates.Register(BOMB, h => BuildBomb(h, explosion));
        host.Templates.Register(BOMB_EXPLOSION, BuildExplosion);
        host.Templates.Register(BOMB_FIRE, BuildFire);
    }

    /// <summary>
    /// A character object of type <typeparamref name="T"/>: its view first (so the character wakes knowing its owner),
    /// the transform stream, a body, the "Player" collider, the model holder and the status effects.
    /// </summary>
    public static GameObject BuildCharacter<T>(GameHost host, string name) where T : CharacterEntity, new()
    {
        var go = host.CreateObject(name);
        go.Tag = CharacterEntity.TAG;
        go.AddComponent<NetworkView>();
        var stream = go.AddComponent<NetworkTransformView>();
        go.AddComponent<Rigidbody>();
        go.AddComponent(new CircleCollider { Radius = CHARACTER_RADIUS });
        var holder = Child(go, "Model");
        var effects = Child(go, "Effects");
        var death = Child(go, "DeathEffect");
        DeathAnimation.Build(death);
        var invincible = Child(go, "InvincibleEffect");
        MeshRenderer.AddPart(invincible, "Shield", Primitive.Sphere, new Color(120, 200, 255, 90), new Vector3(0f, 0.5f, 0f), new Vector3(1f));
        var virus = Child(go, "VirusEffect");
        MeshRenderer.AddPart(virus, "Cloud", Primitive.Sphere, new Color(120, 230, 60, 120), new Vector3(0f, 1.2f, 0f), new Vector3(0.35f));
        var virusTrigger = Child(go, "VirusTrigger");
        virusTrigger.AddComponent(new CircleCollider { Radius = VirusInfection.RADIUS, IsTrigger = true });
        virusTrigger.AddComponent<VirusInfection>();
        var label = Child(go, "Name").AddComponent<WorldLabel>();
        var character = new T
        {
            effectTransform = effects.Transform,
            characterModelTransform = holder.Transform,
            deathEffect = death,
            invincibleEffect = invincible,
            virusEffect = virus,
            nameText = label,
        };
        stream.Buffer.Predictor = new GridMovePredictor(character);
        stream.IntentSource = character.Control;
        character.localPlayerObjects.Add(LocalPlayerMarker.Build(go));
        death.SetActive(false);
        invincible.SetActive(false);
        virus.SetActive(false);
        go.AddComponent(character);
        go.AddComponent<CharacterCues>();
        return go;
    }

    private static GameObject BuildBomb(GameHost host, AudioClip explosionSound)
    {
        var go = host.CreateObject(BOMB);
        go.Tag = BombEntity.TAG;
        go.AddComponent<NetworkView>();
        go.AddComponent(new Rigidbody { IsKinematic = true, Drag = 1f, Mass = 1f });
        go.AddComponent(new CircleCollider { Radius = BOMB_RADIUS });
        var model = Child(go, "Model");
        model.AddComponent<TriggerAnimator>();
        MeshRenderer.AddPart(model, "Shell", Primitive.Sphere, new Color(30, 30, 40), new Vector3(0f, 0.35f, 0f), new Vector3(0.7f));
        go.AddComponent(new BombEntity
        {
            lifeTime = 2f,
            explosionSound = explosionSound,
            explosionEffect = BOMB_EXPLOSION,
            fireBombEffect = BOMB_FIRE,
            materials = [new(30, 30, 40), new(200, 40, 40), new(60, 90, 220), new(255, 120, 20)],
        });
        return go;
    }

    private static GameObject BuildExplosion(GameHost host)
    {
        var go = host.CreateObject(BOMB_EXPLOSION);
        var look = new BlastLook();
        // A host that draws nothing gets the blast's life without its shapes: a bomb makes one per cell it reaches.
        if (!host.Headless) look.Dress(go);
        go.AddComponent(new EffectEntity { lifeTime = look.lifeTime });
        return go;
    }

    private static GameObject BuildFire(GameHost host)
    {
        var go = host.CreateObject(BOMB_FIRE);
        go.AddComponent(new CircleCollider { Radius = 0.4f, IsTrigger = true });
        MeshRenderer.AddPart(go, "Flame", Primitive.Cone, new Color(255, 110, 20, 200), new Vector3(0f, 0.3f, 0f), new Vector3(0.7f, 0.6f, 0.7f));
        go.AddComponent(new FireBombEffect { lifeTime = 3f });
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = parent.Host.CreateObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }
}
