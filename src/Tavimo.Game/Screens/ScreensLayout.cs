using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Art;

namespace Tavimo.Game.Screens;

/// <summary>What the play scene's feedback layer is made of, for the scene's controller to wire up.</summary>
public sealed class PlayScreens
{
    public required GameObject root;
    public required GameDefine gameDefine;
    public required BlockColorDefine blockColorDefine;
    public required KelAudioManager audioManager;

    /// <summary>The shown (counting-up) score, large at the top centre.</summary>
    public required ScoreController scoreControl;

    /// <summary>The best score, beside its cup above the current score.</summary>
    public required ScoreController bestControl;

    public required ScoreEffect scoreEffect;

    /// <summary>The cup beside the best score; the new-best cup lands on it.</summary>
    public required GameObject bestCup;

    /// <summary>The new-best overlay's object: showing it plays the cup sequence, which hides it again.</summary>
    public required GameObject newHighScore;

    public required NewHighScoreEffect newHighScoreEffect;
}

/// <summary>
/// Builds the play scene's feedback layer: shared sprite definitions, the burst pool, the audio
/// component, the score digits and the new-best overlay. The digits, the cup and the bursts are
/// world sprites (80 design pixels per unit), the scores in the band above the board; the
/// new-best overlay is on a canvas above the scene's canvas.
/// </summary>
public static class ScreensLayout
{
    /// <summary>Drawing orders among the world sprites: above the board (0-2) and the pieces (4).</summary>
    public const int ScoreOrder = 6;
    public const int BurstOrder = 10;
    public const int ScoreEffectOrder = 12;

    public static readonly Vector3 CurrentScorePosition = new(0f, 6.05f, 0f);
    public static readonly Vector3 BestScorePosition = new(0.3f, 7.25f, 0f);
    public static readonly Vector3 BestCupPosition = new(-1.55f, 7.25f, 0f);

    /// <summary>Where the celebration plays, in canvas units: over the board's upper half.</summary>
    public static readonly Vector2 CelebrationPoint = new(0f, 120f);

    /// <summary>The overlay canvas sorts this far above the scene's canvas.</summary>
    public const int OverlayCanvasAbove = 50;

    // The cup art's own size: on the canvas at scale 1, in the world at 80 design pixels a unit.
    private static readonly Vector2 CupSize = new(72f, 72f);

    // The plain white veil sprite is tinted to a deep navy, so the overlay darkens the screen.
    private static readonly Color ShadowTint = new(0.03f, 0.05f, 0.14f, 0.7f);

    private const float DigitSpacing = 0.375f;
    private const float EffectDigitSpacing = 0.477f;

    private static PlayScreens? last { get => GameRun.State.Screens; set => GameRun.State.Screens = value; }

    /// <summary>
    /// Builds the layer under <paramref name="sceneRoot"/>, once per scene: a second call for a
    /// root that already holds it gives back what the first call made.
    /// </summary>
    public static PlayScreens Build(Transform sceneRoot, Canvas canvas)
    {
        if (last is not null && last.root && last.root.Transform.Parent == sceneRoot) return last;

        var root = new GameObject("Screens", sceneRoot);
        var gameDefine = BuildGameDefine(root.Transform);
        var colors = new GameObject("BlockColorDefine", root.Transform).AddComponent(new BlockColorDefine
        {
            sprGrid = Art.Art.Get("grid"),
            sprCellLose = Art.Art.Get("cell_lose"),
        });
        var audio = BuildAudio(root.Transform);

        var scoreControl = BuildCounter(root.Transform, "ScoreCurrent", "digit", CurrentScorePosition, groupScale: 1.9f, digitScale: 0.68f);
        var bestControl = BuildCounter(root.Transform, "ScoreBest", "digit_small", BestScorePosition, groupScale: 1.05f, digitScale: 0.95f);
        scoreControl.SetNumber(0);
        bestControl.SetNumber(0);
        var bestCup = Sprite(root.Transform, "BestCup", "cup", BestCupPosition, 0.72f, ScoreOrder).GameObject;
        bestCup.AddComponent(new CupBesideNumber { number = bestControl });

        var scoreEffect = BuildScoreEffect(root.Transform);
        var overlay = BuildNewHighScore(root.Transform, canvas, bestCup);

        last = new PlayScreens
        {
            root = root,
            gameDefine = gameDefine,
            blockColorDefine = colors,
            audioManager = audio,
            scoreControl = scoreControl,
            bestControl = bestControl,
            scoreEffect = scoreEffect,
            bestCup = bestCup,
            newHighScore = overlay.GameObject,
            newHighScoreEffect = overlay,
        };
        return last;
    }

    private static GameDefine BuildGameDefine(Transform parent)
    {
        var go = new GameObject("GameDefine", parent);
        var template = new GameObject("ExplosionPrefab", go.Transform);
        template.SetActive(false);
        var burst = template.AddComponent(new ParticleBurst
        {
            Frames = Art.Art.Frames("burst_sheet"),
            Count = 14,
            MinLifetime = 0.35f,
            MaxLifetime = 0.75f,
            MinSpeed = 1.6f,
            MaxSpeed = 4.2f,
            Gravity = 7f,
            MinSize = 0.22f,
            MaxSize = 0.42f,
            Fade = true,
            SortingOrder = BurstOrder,
        });
        var prefab = template.AddComponent(new ExplosionController { main = burst });
        var sprites = new List<Sprite>(ArtCatalog.CellNames.Length);
        foreach (var name in ArtCatalog.CellNames) sprites.Add(Art.Art.Get(name));
        var dimmed = new List<Sprite>(ArtCatalog.DimCellNames.Length);
        foreach (var name in ArtCatalog.DimCellNames) dimmed.Add(Art.Art.Get(name));
        return go.AddComponent(new GameDefine { effectPrefab = prefab, listCellSprites = sprites, listDimCellSprites = dimmed });
    }

    private static KelAudioManager BuildAudio(Transform parent)
    {
        var go = new GameObject("KelAudioManager", parent);
        var sound = new GameObject("AS_SOUND", go.Transform).AddComponent<AudioSource>();
        var music = new GameObject("AS_MUSIC", go.Transform).AddComponent(new AudioSource { Loop = true });
        var reduced = new GameObject("AS_SOUND_VOLUME", go.Transform).AddComponent<AudioSource>();
        var on = Art.Art.Get("icon_sound_on");
        var off = Art.Art.Get("icon_sound_off");
        return go.AddComponent(new KelAudioManager
        {
            sprSoundOn = on,
            sprSoundOff = off,
            sprMusicOn = on,
            sprMusicOff = off,
            listAudioStruct = SoundBank.BuildAudioStructs(),
            AS_SOUND = sound,
            AS_MUSIC = music,
            AS_SOUND_VOLUME = reduced,
        });
    }

    /// <summary>
    /// Ten digit places whose spacing matches the counter's centring offsets: with the group at
    /// those offsets, a number of any length is centred on the counter's own position.
    /// </summary>
    private static ScoreController BuildCounter(Transform parent, string name, string digits, Vector3 position, float groupScale, float digitScale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(groupScale, groupScale, 1f);
        var group = new GameObject("scoreTr", go.Transform).Transform;
        var sprites = Art.Art.Frames(digits);
        var places = new SpriteRenderer[ScoreController.MaxPlaces];
        for (var i = 0; i < places.Length; i++)
            places[i] = Sprite(group, "Number_" + i, sprites[0], new Vector3(-ScoreController.GroupOffsets[0] + i * DigitSpacing, 0f, 0f), digitScale, ScoreOrder);
        return go.AddComponent(new ScoreController { scoreTr = group, Numbers = places, numberSprites = sprites });
    }

    private static ScoreEffect BuildScoreEffect(Transform parent)
    {
        var go = new GameObject("ScoreEffect", parent);
        go.Transform.LocalPosition = GameDefine.ParkedPosition;
        var group = new GameObject("trans", go.Transform).Transform;
        var sprites = Art.Art.Frames("digit_small");
        var places = new SpriteRenderer[4];
        for (var i = 0; i < 3; i++)
        {
            places[i] = Sprite(group, "Number_" + i, sprites[0], new Vector3(-ScoreEffect.GroupOffsets[0] + i * EffectDigitSpacing, 0f, 0f), 1.25f, ScoreEffectOrder);
            places[i].GameObject.SetActive(false);
        }
        places[3] = Plus(group, new Vector3(-ScoreEffect.GroupOffsets[0] - EffectDigitSpacing * 0.85f, 0.02f, 0f));
        places[3].GameObject.SetActive(false);
        return go.AddComponent(new ScoreEffect { trans = group, Numbers = places, numberSprites = sprites });
    }

    // The digit art has no plus sign; two rounded-off white bars read as one at this size.
    private static SpriteRenderer Plus(Transform parent, Vector3 position)
    {
        var white = Art.Art.Get("white");
        var across = Sprite(parent, "Symbol", white, position, 1f, ScoreEffectOrder);
        across.Transform.LocalScale = new Vector3(3.2f, 0.9f, 1f);
        var down = Sprite(across.Transform, "SymbolBar", white, Vector3.Zero, 1f, ScoreEffectOrder);
        down.Transform.LocalScale = new Vector3(0.9f / 3.2f, 3.2f / 0.9f, 1f);
        return across;
    }

    /// <summary>
    /// The overlay has a canvas of its own, ordered above the scene's canvas, because the
    /// game-over popup on that canvas is what shows it. Nothing on it catches the pointer.
    /// </summary>
    private static NewHighScoreEffect BuildNewHighScore(Transform parent, Canvas sceneCanvas, GameObject uiCup)
    {
        var canvasGo = new GameObject("NewBestCanvas", parent);
        canvasGo.AddComponent(new Canvas
        {
            Overlay = sceneCanvas.Overlay,
            SortingOrder = sceneCanvas.SortingOrder + OverlayCanvasAbove,
            ReferenceResolution = sceneCanvas.ReferenceResolution,
            MatchWidthOrHeight = sceneCanvas.MatchWidthOrHeight,
        });

        var go = new GameObject("NewHighScore", canvasGo.Transform);
        go.AddComponent(new UIElement { Stretch = true, Size = Vector2.Zero });
        var shadow = Image(go.Transform, "Shadow", "white", Vector2.Zero, new Vector2(200f, 200f));
        shadow.Stretch = true;
        shadow.Color = ShadowTint;

        var spine = new GameObject("Celebration", go.Transform);
        spine.Transform.LocalPosition = new Vector3(CelebrationPoint, 0f);
        spine.AddComponent(new UIElement { Size = Vector2.Zero });
        var glow = Image(spine.Transform, "glow", "circle", Vector2.Zero, new Vector2(96f, 96f));
        glow.Color = new Color(1f, 0.85f, 0.35f, 0f);
        glow.Transform.LocalScale = Vector3.Zero;
        for (var i = 0; i < CupCelebration.StarCount; i++)
        {
            var star = Image(spine.Transform, "star_" + i, "star_on", Vector2.Zero, new Vector2(44f, 44f));
            star.Color = Color.White.WithAlpha(0f);
        }
        Image(spine.Transform, "cup", "cup", Vector2.Zero, CupSize).Transform.LocalScale = Vector3.Zero;
        var animator = new Animator { Unscaled = true };
        animator.AddState(CupCelebration.AnimationName, CupCelebration.MakeClip());
        spine.AddComponent(animator);
        spine.AddComponent(new CupCelebration { animator = animator, Name = "CupCelebration" });
        spine.SetActive(false);

        var cupMove = Image(go.Transform, "CupMove", "cup", CelebrationPoint, CupSize).GameObject;
        cupMove.SetActive(false);

        return go.AddComponent(new NewHighScoreEffect
        {
            uiCup = uiCup,
            cupMove = cupMove,
            spineEffect = spine,
            shadowRender = shadow,
            fullShadow = ShadowTint,
            noShadow = ShadowTint.WithAlpha(0f),
        });
    }

    private static Image Image(Transform parent, string name, string art, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        return go.AddComponent(new Image { Sprite = Art.Art.Get(art), Size = size, RaycastTarget = false });
    }

    private static SpriteRenderer Sprite(Transform parent, string name, string art, Vector3 position, float scale, int order) =>
        Sprite(parent, name, Art.Art.Get(art), position, scale, order);

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 position, float scale, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }
}

/// <summary>
/// Keeps the best score's cup just left of the number's first digit, so a short best score does
/// not leave a gap between the two. Reads where the counter drew its first place each frame.
/// </summary>
public sealed class CupBesideNumber : Component
{
    /// <summary>From the first digit's centre to the cup's centre, in world units.</summary>
    public const float Gap = 0.62f;

    public ScoreController number = null!;

    protected override void LateUpdate()
    {
        var first = number.Numbers[0].Transform.Position;
        Transform.Position = Transform.Position with { X = first.X - Gap };
    }
}
