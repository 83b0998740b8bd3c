using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Cameras;
using Stardrift.Game.Core;

namespace Stardrift.Game.Theatre;

/// <summary>Follow, top or free.</summary>
public enum TheatreView
{
    /// <summary>The driving view: the level's follow camera behind the car.</summary>
    Follow,
    /// <summary>Straight down over the car, far enough out to see the bends ahead.</summary>
    Top,
    /// <summary>The level's top view: dragged and zoomed by the player, the car drives on without it.</summary>
    Free,
}

/// <summary>The theatre's three views of the car, on the level's camera; C (or the button) goes to the next.</summary>
public sealed class TheatreCamera : GameBehaviour
{
    public const float TopHeight = 80f;
    public const float TopSizeMin = 8f;
    public const float TopSizeMax = 60f;

    public FollowCamera? Follow { get; set; }
    public Camera? Camera { get; set; }
    public TheatrePlayback? Playback { get; set; }
    public Label? Caption { get; set; }
    public TheatreView View { get; private set; } = TheatreView.Follow;
    /// <summary>How much of the course the top view shows; the wheel changes it.</summary>
    public float TopSize { get; set; } = 50f;

    private Quaternion followRotation;

    protected override void Start() => ShowCaption();

    public void Next() => SetView(View switch
    {
        TheatreView.Follow => TheatreView.Top,
        TheatreView.Top => TheatreView.Free,
        _ => TheatreView.Follow,
    });

    public void SetView(TheatreView view)
    {
        // The follow camera aims once, at scene start; its angle is kept for the way back.
        if (View == TheatreView.Follow) followRotation = Transform.Rotation;
        View = view;
        if (Follow is not null)
        {
            Follow.Enabled = view != TheatreView.Top;
            if (view == TheatreView.Follow)
            {
                Follow.TargetTag = FollowCamera.PlayerMode;
                Transform.Rotation = followRotation;
            }
            else if (view == TheatreView.Free)
            {
                Follow.TargetTag = FollowCamera.TopMode;
                Follow.TargetPosition = Transform.Position;
            }
        }
        if (view == TheatreView.Top) PlaceOverhead();
        ShowCaption();
    }

    protected override void LateUpdate()
    {
        if (View != TheatreView.Top) return;
        TopSize = Math.Clamp(TopSize - Input.GetAxis("Mouse ScrollWheel") * 20f, TopSizeMin, TopSizeMax);
        PlaceOverhead();
    }

    private void PlaceOverhead()
    {
        if (Playback?.Car is not { } car || !car.Exists()) return;
        // Turned like the follow view, so left and right on the screen stay where they were.
        Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0f, TopHeight, 0f), MathUtil.Euler(90f, 45f, 0f));
        if (Camera is not null) Camera.OrthographicSize = TopSize;
    }

    private void ShowCaption()
    {
        if (Caption is not null) Caption.Text = "CAM: " + View.ToString().ToUpperInvariant();
    }
}
