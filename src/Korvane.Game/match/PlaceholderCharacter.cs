using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane;

/// <summary>
/// A stand-in for the real character until the character controller exists: a body with a capsule that
/// stands on the platforms and streams its position from its controlling client to the others.
/// </summary>
public sealed class PlaceholderCharacter : Behaviour, INetworkStreamed
{
    /// <summary>Height of the stand-in, world units.</summary>
    public const float Height = 1.5f;

    /// <summary>Registers the stand-in as template <paramref name="name"/> unless a real character template has that name already.</summary>
    public static void RegisterIfMissing(TemplateRegistry templates, string name)
    {
        if (templates.Has(name))
        {
            return;
        }

        templates.Register(name, () =>
        {
            var go = new GameObject(name) { Tag = "Player" };
            var body = go.AddComponent<Rigidbody2D>();
            body.FixedRotation = true;
            go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, Height);
            go.AddComponent<PlaceholderCharacter>();
            return go;
        });
    }

    /// <inheritdoc />
    public void OnStreamWrite(IStateStreamWriter stream) => stream.Write(Transform.Position);

    /// <inheritdoc />
    public void OnStreamRead(IStateStreamReader stream, double sentServerTime)
    {
        var position = stream.ReadVector2();
        if (!stream.Failed)
        {
            Transform.Position = position;
        }
    }
}
