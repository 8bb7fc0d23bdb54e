using System.Runtime.CompilerServices;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// The match's list of live characters, its pooler and the character lookups, kept beside the match flow
/// until it holds them itself (members of the same name on <see cref="GameManager"/> take precedence).
/// </summary>
public static class GameManagerCharacters
{
    private static readonly ConditionalWeakTable<GameManager, State> States = new();

    extension(GameManager gm)
    {
        /// <summary>Every live character; each adds itself when enabled and removes itself when disabled or destroyed.</summary>
        public List<PlayerController> PlayerControllers => States.GetValue(gm, _ => new State()).Controllers;

        /// <summary>The match's named pools: the one set here, else the first pooler of the match scene.</summary>
        public ObjectPooler? Pooler
        {
            get
            {
                var state = States.GetValue(gm, _ => new State());
                if (!state.Pooler && gm)
                {
                    state.Pooler = gm.GameObject.Scene.FindObjectOfType<ObjectPooler>();
                }

                return state.Pooler;
            }
            set => States.GetValue(gm, _ => new State()).Pooler = value;
        }

        /// <summary>The first live character whose record is <paramref name="player"/> (the same record), or null.</summary>
        public PlayerController? GetPlayerControllerOfPlayer(PlayerInstance player)
        {
            foreach (var pc in gm.PlayerControllers)
            {
                if (pc && ReferenceEquals(pc.PlayerInstance, player))
                {
                    return pc;
                }
            }

            return null;
        }

        /// <summary>The first live character whose record's name is <paramref name="name"/> (ordinal), or null.</summary>
        public PlayerController? GetPlayerControllerOfPlayer(string name)
        {
            foreach (var pc in gm.PlayerControllers)
            {
                if (pc && pc.PlayerInstance is { } record && string.Equals(record.PlayerName, name, StringComparison.Ordinal))
                {
                    return pc;
                }
            }

            return null;
        }
    }

    private sealed class State
    {
        public readonly List<PlayerController> Controllers = [];
        public ObjectPooler? Pooler;
    }
}
