using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The sky and two parallax layers of the active map's theme behind the level. The sky stays with the
/// camera and covers the view; the far and near layers follow the camera part of the way, so they seem to
/// lie at a distance. The layers' bottom edge never rises into view.
/// </summary>
public sealed class MatchBackground : Behaviour
{
    /// <summary>Theme used when the map names none.</summary>
    public const string DefaultTheme = "dusk";

    /// <summary>Share of the camera's movement the far layer follows.</summary>
    public float FarFollow = 0.85f;

    /// <summary>Share of the camera's movement the near layer follows.</summary>
    public float NearFollow = 0.65f;

    /// <summary>Scale of the far layer's picture.</summary>
    public float FarScale = 1.5f;

    /// <summary>Scale of the near layer's picture.</summary>
    public float NearScale = 1.25f;

    /// <summary>The match, for its active map.</summary>
    public GameManager? GameManager;

    /// <summary>The camera rig the layers follow.</summary>
    public CameraController? CameraRig;

    private SpriteRenderer? sky;
    private SpriteRenderer? far;
    private SpriteRenderer? near;
    private string theme = "";

    /// <summary>Theme shown now ("" before the first frame).</summary>
    public string CurrentTheme => theme;

    /// <inheritdoc />
    protected override void Awake()
    {
        sky = Layer("Sky", -100);
        far = Layer("Far", -90);
        near = Layer("Near", -80);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Exists(CameraRig))
        {
            CameraRig.Moved.Add(Follow);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Exists(CameraRig))
        {
            CameraRig.Moved.Remove(Follow);
        }
    }

    /// <summary>Places the layers for the camera's position this frame.</summary>
    public void Follow()
    {
        var map = Exists(GameManager) ? GameManager.ActiveMap : null;
        string wanted = map is not null && map.Theme.Length > 0 ? map.Theme : DefaultTheme;
        if (wanted != theme)
        {
            theme = wanted;
            SetSprites();
        }

        var camera = Exists(CameraRig) && CameraRig.TheCamera ? CameraRig.TheCamera : Camera2D.Main;
        if (!Exists(camera))
        {
            return;
        }

        var c = camera.Position;
        float viewH = camera.WorldHeight, viewW = camera.WorldWidth;
        Vector2 centre = map is not null ? map.BoundOffset : Vector2.Zero;
        float bottom = map is not null ? map.BoundOffset.Y - map.Bounds.Y : c.Y - (viewH / 2);
        float restY = bottom + (viewH / 2);

        if (Exists(sky) && sky.Sprite is { } skySprite)
        {
            var size = skySprite.WorldSize;
            float s = 1.04f * MathF.Max(viewW / MathF.Max(size.X, 0.01f), viewH / MathF.Max(size.Y, 0.01f));
            sky.Transform.Position = c;
            sky.Transform.LocalScale = new Vector2(s, s);
        }

        Place(far, FarFollow, FarScale);
        Place(near, NearFollow, NearScale);

        void Place(SpriteRenderer? layer, float follow, float scale)
        {
            if (!Exists(layer) || layer.Sprite is not { } sprite)
            {
                return;
            }

            float x = centre.X + ((c.X - centre.X) * follow);
            float y = bottom + (MathF.Max(0, c.Y - restY) * follow) - 0.5f;
            layer.Transform.Position = new Vector2(x, y);
            layer.Transform.LocalScale = new Vector2(scale, scale);
            float tileW = sprite.WorldSize.X;
            int tiles = (int)MathF.Ceiling((viewW * 3 / scale / MathF.Max(tileW, 0.01f)) + 2);
            layer.Size = new Vector2(tiles * tileW, sprite.WorldSize.Y);
        }
    }

    private void SetSprites()
    {
        var catalog = AssetCatalog.Current;
        Set(sky, "bg." + theme + ".sky");
        Set(far, "bg." + theme + ".far");
        Set(near, "bg." + theme + ".near");

        void Set(SpriteRenderer? layer, string name)
        {
            if (Exists(layer))
            {
                layer.Sprite = catalog.TryGetSprite(name, out var sprite) ? sprite : null;
            }
        }
    }

    private SpriteRenderer Layer(string name, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = order;
        if (name != "Sky")
        {
            renderer.DrawMode = SpriteDrawMode.Tiled;
        }

        return renderer;
    }
}
