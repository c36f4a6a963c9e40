/*
 * Drives the shared window in two ways: Window.Run loops until a behaviour asks to quit, while
 * Frame draws one frame through the render pipeline. The camera test starts a Photo routine before
 * its frame; the routine resumes at the frame's end and reads the pixels back, so the assertions
 * after Frame can examine them. Both tests build their scene in the world that the RenderTest
 * constructor has just reset.
 */
using System.Collections;
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using static Vexel.Render.Tests.Scenes;

namespace Vexel.Render.Tests;

public class WindowTests(WindowFixture fixture) : RenderTest(fixture)
{
    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            // Counts before comparing, so the request falls in the third update; a final count of
            // 3 also shows that no update followed it.
            if (++Frames == 3) Application.Quit();
        }
    }

    /// <summary>The capture of a camera into its target, read at the end of the frame it rendered in.</summary>
    private sealed class Photo : Behaviour
    {
        public Camera? Camera;
        public Texture2D? Result;

        public IEnumerator Take(RenderTexture target)
        {
            // The target has to be in place before the yield, because the camera renders between
            // this step and the end of the frame.
            Camera!.TargetTexture = target;
            yield return WaitForEndOfFrame.Instance;
            RenderTexture.Active = target;
            Result = new Texture2D(target.Width, target.Height, TextureFormat.RGB24);
            Result.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            Result.Apply();
            RenderTexture.Active = null;
            Camera.TargetTexture = null;
        }
    }

    [RenderFact]
    public void RunDrivesFramesUntilTheProgramQuits()
    {
        MainCamera();
        var q = new SceneObject("quitter").AddComponent<QuitAfter>();
        Window.Run(Player);
        Assert.Equal(3, q.Frames);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
    }

    [RenderFact]
    public void CameraRendersIntoItsTargetBeforeTheEndOfTheFrame()
    {
        var cam = MainCamera();
        cam.BackgroundColor = new Color(0, 0, 0.5f);
        Draw("mark", Rect(20, 20, 120, 120), Colour(Color.Red));
        var photo = new SceneObject("saver").AddComponent<Photo>();
        photo.Camera = cam;
        var rt = new RenderTexture(320, 200, 32);
        photo.StartRoutine(photo.Take(rt));
        Frame();
        var shot = photo.Result!;
        Assert.NotNull(shot);
        Assert.Null(cam.TargetTexture);
        // Half blue is 0.5 x 255 = 127.5, hence the expected 128.
        AssertColour(new Color32(0, 0, 128, 255), shot.GetPixel(300, 10), "background");
        cam.TargetTexture = rt; // the same camera pose in the target's pixels
        AssertColour(new Color32(255, 0, 0, 255), At(shot, cam, new Vector3(70, 70, 0)), "mark");
        cam.TargetTexture = null;
    }
}
