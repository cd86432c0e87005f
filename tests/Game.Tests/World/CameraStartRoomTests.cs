using Engine;
using Game.Characters;
using Game.Presentation;
using Game.Shell;

namespace Game.Tests.WorldTests;

/// <summary>
/// The real main scene played into the camp's Bunker, its player placed in the start room by the level: the game
/// camera settles at a sound distance, frames the whole character and never dithers its body away.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CameraStartRoomTests
{
    // the viewport box of the character's drawn parts and the nearest of them to the camera
    internal static (Vector2 min, Vector2 max, float nearest) OnScreen(Camera camera, CharacterControl character)
    {
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        float nearest = float.MaxValue;
        var at = camera.transform.position;
        foreach (var r in character.GetComponentsInChildren<Renderer>())
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var b = r.bounds;
            if (b.size == Vector3.zero) continue;
            nearest = MathF.Min(nearest, Vector3.Distance(b.ClosestPoint(at), at));
            // the box's centre and the middles of its faces: the corners of a limb's box stand off the limb itself
            for (int i = 0; i < 7; i++)
            {
                var p = b.center;
                if (i > 0) p[(i - 1) / 2] += ((i & 1) == 1 ? -1f : 1f) * b.extents[(i - 1) / 2];
                var v = camera.WorldToViewportPoint(p);
                min = Vector2.Min(min, new Vector2(v.x, v.y));
                max = Vector2.Max(max, new Vector2(v.x, v.y));
            }
        }
        return (min, max, nearest);
    }

    [Fact]
    public void In_the_start_room_the_camera_frames_the_whole_character_from_a_sound_distance_and_dithers_none_of_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = CharactersInBunkerTests.PlayBunker(rt);
        var player = level.Player!;
        var cam = level.ThirdPersonCamera!;
        Assert.True(rt.StepUntil(() => cam.CamTarget == player, 120), "the camera never took up the placed player");
        rt.StepSeconds(2f, 1f / 60f);
        var camera = level.MainCamera!;
        var room = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles[0].Placement;
        Assert.True(room.Contains(new Vector3(player.transform.position.x, room.center.y, player.transform.position.z)), $"the player at {player.transform.position} is outside the start room {room}");

        float distance = Vector3.Distance(camera.transform.position, ThirdPersonCamera.Pivot(player));
        var (min, max, nearest) = OnScreen(camera, player);
        string seen = $"fov {camera.fieldOfView:0.0}, pitch {camera.transform.eulerAngles.x:0.0}, camera {camera.transform.position} {distance:0.00} m from the pivot, the player at {player.transform.position}, on screen {min}..{max}, nearest part {nearest:0.00} m";
        Assert.True(distance >= cam.CurrentConfig.CameraCollisionMinDistance - 0.05f && distance >= 1.4f, seen);
        // whole: head to feet and both sides inside the view, and no more than half its width
        Assert.True(min.x > 0f && max.x < 1f && min.y > 0f && max.y < 1f, seen);
        Assert.True(max.x - min.x < 0.5f, seen);
        // the dither stops short of the body
        Assert.True(ThirdPersonCamera.Dithering, seen);
        Assert.True(cam.CurrentDitherDistance() < nearest, $"dithered to {cam.CurrentDitherDistance():0.00} m: {seen}");
    }
}
