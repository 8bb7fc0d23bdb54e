using System.Numerics;
using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Bots;

/// <summary>The bot parts of the character template, and the template of the bot spawner.</summary>
public static class BotTemplates
{
    /// <summary>
    /// Where, relative to the feet, the body height is measured from: above the head, so the ray down meets
    /// the top of the character's own collider.
    /// </summary>
    public static readonly Vector2 ColliderHeightChecker = new(0, 3);

    /// <summary>Registers the spawner template.</summary>
    public static void Register(TemplateRegistry templates)
    {
        templates.Register(AIController.DefaultSpawnerTemplate, () =>
        {
            var go = new GameObject(AIController.DefaultSpawnerTemplate);
            go.AddComponent<BotSpawner>();
            return go;
        });
    }

    /// <summary>Gives a character template its bot brain, disabled: the character enables it when it is a bot.</summary>
    public static void Arm(PlayerController pc)
    {
        var brain = pc.GameObject.AddComponent<AIController>();
        brain.Player = pc;
        brain.ColliderHeightChecker = ColliderHeightChecker;
        brain.Enabled = false;
        pc.Ai = brain;
    }
}
