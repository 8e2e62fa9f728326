using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What makes a built map live: its traffic, the pick-ups on their spots, and the video on its screen.
/// </summary>
public static class MapLife
{
    public static void Wire(MapInstance map)
    {
        TrafficSetup.Wire(map);
        var markers = map.Data.Markers;
        int p = 0;
        foreach (var m in markers)
        {
            if (m.Kind != MapMarkerKind.Pickup) continue;
            if (p >= map.Pickups.Length) break;
            var spot = map.Pickups[p++].SceneObject.AddComponent<PickupSpot>();
            spot.Offer = m.Item;
        }
        if (map.VideoScreen?.Find("Face") is { } face)
        {
            var target = new Texture(16, 9, "Video screen") { Smooth = true };
            target.Fill(Color.Black);
            face.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture = target;
            face.SceneObject.GetComponent<MeshRenderer>()!.Material.Color = Color.White;
            var player = face.SceneObject.AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.TargetTexture = target;
            var video = face.SceneObject.AddComponent<NativeVideoEnabler>();
            video.Player = player;
            // A screen in the world shows the clip itself; the overlay video is for panels.
            video.ShowHouseVideo = false;
        }
    }
}
