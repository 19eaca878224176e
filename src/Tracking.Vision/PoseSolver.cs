/*
 * Recovers a flat page's pose relative to the camera by pairing its four model corners with their
 * image positions and solving the perspective-n-point problem. Pairing is by index, so image
 * corners must follow the order PageCorners returns.
 */
using System.Numerics;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>The page's pose from where its four corners appear in the frame and the camera's intrinsics.</summary>
static class PoseSolver
{
    /// <summary>Corners of a page of the given printed size in its own frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Point3f[] PageCorners(double width, double height)
    {
        var w = (float)(width / 2);
        var h = (float)(height / 2);
        // The page lies in the plane y = 0, centred on the origin: a size of 0.2 by 0.3 puts
        // top-left at (-0.1, 0, -0.15).
        return [new(-w, 0, -h), new(w, 0, -h), new(w, 0, h), new(-w, 0, h)];
    }

    public static CameraPose? Solve(Point2f[] imageCorners, double printedWidth, double printedHeight, PinholeCamera camera)
    {
        var k = new double[,] { { camera.Fx, 0, camera.Cx }, { 0, camera.Fy, camera.Cy }, { 0, 0, 1 } };
        using var objectPoints = InputArray.Create(PageCorners(printedWidth, printedHeight));
        using var imagePoints = InputArray.Create(imageCorners);
        using var cameraMatrix = InputArray.Create(k);
        // Left empty, which OpenCV takes as no lens distortion.
        using var distortion = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        // IPPE requires coplanar points, which the constant y provides; the translation comes out
        // in the printed size's unit.
        Cv2.SolvePnP(objectPoints, imagePoints, cameraMatrix, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return null;
        using var rotation = new Mat();
        Cv2.Rodrigues(rvec, rotation);
        // Keeps OpenCV's column-vector layout, whereas Vector3.Transform multiplies row vectors
        // and would apply the inverse rotation.
        var r = new Matrix4x4(
            (float)rotation.At<double>(0, 0), (float)rotation.At<double>(0, 1), (float)rotation.At<double>(0, 2), 0,
            (float)rotation.At<double>(1, 0), (float)rotation.At<double>(1, 1), (float)rotation.At<double>(1, 2), 0,
            (float)rotation.At<double>(2, 0), (float)rotation.At<double>(2, 1), (float)rotation.At<double>(2, 2), 0,
            0, 0, 0, 1);
        var t = new Vector3((float)tvec.At<double>(0), (float)tvec.At<double>(1), (float)tvec.At<double>(2));
        // The page's centre must lie in front of the camera; a NaN depth also fails this
        // comparison and gives null.
        return t.Z > 0 ? new CameraPose(r, t) : null;
    }
}
