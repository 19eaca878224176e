/*
 * Moves the followed pages from the last frame to the current one. Follow gathers the points of
 * all tracks into one optical flow call on half-size images, then hands each track its surviving
 * pairs; Update fits, aligns and verifies them, and a track that fails is removed. CarriedForward
 * uses the same flow to bring a recognition find from the frame that was searched to the present
 * one. Follow needs _previousHalf to be set, and both flows work in half-frame pixels while
 * homographies stay in full-frame pixels.
 */
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

public sealed partial class PlanarTracker
{
    static readonly TermCriteria FlowCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    void Follow(Mat gray, FrameHalf half, double dt)
    {
        var tracks = _tracks.Values.ToList();
        var previous = new List<Point2f>();
        var guesses = new List<Point2f>();
        var owners = new List<(PageTrack Track, int Point)>();
        var bounds = new Rect(0, 0, gray.Width, gray.Height);
        const float toHalf = 0.5f;
        foreach (var track in tracks)
        {
            // With too few visible points left to pass Update's minimum, all points in the frame
            // are tried, so a page that was mostly covered can recover.
            var useAll = track.Visible.Count(v => v) < MinFollowPoints;
            for (var i = 0; i < track.Positions.Length; i++)
            {
                var p = track.Positions[i];
                if (!bounds.Contains((int)p.X, (int)p.Y) || !(useAll || track.Visible[i])) continue;
                previous.Add(p * toHalf);
                // The last motion seeds the search: a point at (100, 40) that moved by (8, 0)
                // starts from (54, 20) in half pixels, not (50, 20).
                guesses.Add((p + track.Velocities[i]) * toHalf);
                owners.Add((track, i));
            }
        }

        var next = guesses.ToArray();
        var status = Array.Empty<byte>();
        if (previous.Count > 0)
        {
            Cv2.CalcOpticalFlowPyrLK(_previousHalf!, half.Image, previous.ToArray(), ref next, out status, out _,
                FlowWindow, FlowLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);
        }

        // Tracks without surviving points still get empty lists, so Update rejects them and they
        // are dropped.
        var moved = tracks.ToDictionary(t => t, _ => (Source: new List<Point2f>(), Destination: new List<Point2f>()));
        for (var k = 0; k < next.Length; k++)
        {
            if (status[k] == 0) continue;
            var (track, point) = owners[k];
            // The source is the template point, not the previous position, so the fit gives
            // template to frame directly.
            moved[track].Source.Add(track.Target.TrackPoints[point]);
            moved[track].Destination.Add(next[k] * (1 / toHalf));
        }

        foreach (var track in tracks)
        {
            var (source, destination) = moved[track];
            if (!Update(track, source, destination, gray, half, dt)) _tracks.Remove(track.Target.Id);
        }
    }

    /// <summary>Moves one page to this frame; false when it is lost.</summary>
    bool Update(PageTrack track, List<Point2f> source, List<Point2f> destination, Mat gray, FrameHalf half, double dt)
    {
        if (source.Count < MinFollowPoints) return false;
        var flow = HomographyFit.Robust(source, destination, FollowThreshold);
        if (flow is null || flow.Inliers < MinFollowPoints) return false;

        // Alignment refines the flow's estimate; when it gives null, the flow homography and its
        // counts stand in and the status becomes Limited.
        var aligned = _aligner.Align(track.Target, flow.Homography, gray, half, CentreMotion(track, flow.Homography), track.Blur);
        var homography = aligned?.Homography ?? flow.Homography;
        var agreeing = aligned?.Inliers ?? flow.Inliers;
        var tried = aligned?.Tried ?? source.Count;

        var corners = Homographies.Apply(homography, track.Target.Corners);
        if (!Homographies.IsPlausible(corners, MinFollowArea) || !Overlaps(corners, gray.Size())) return false;
        // Must run before Accept, because the comparison needs the last frame's homography still
        // in the track.
        if (Jumped(track, corners)) return false;
        var verdict = _verifier.Check(track.Target, homography, gray, half);
        if (verdict == PoseVerdict.Wrong) return false;

        track.Accept(homography, dt);
        if (aligned is not null) track.Visible = aligned.Visible;
        var inView = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= gray.Width && c.Y <= gray.Height);
        // Both count and share must hold: 35 agreeing of 100 tried passes the minimum of 30 but
        // not the 40 % share, so the page is Limited.
        var seenBadly = verdict != PoseVerdict.Good || aligned is null || agreeing < LimitedPoints || agreeing < LimitedShare * tried;
        track.Status = seenBadly ? TrackingStatus.Limited : inView ? TrackingStatus.Tracked : TrackingStatus.ExtendedTracked;
        return true;
    }

    /// <summary>A find in the searched frame moved to this one by optical flow of its points; null when too few follow.</summary>
    double[]? CarriedForward(TargetModel target, double[] homography, FrameHalf half)
    {
        const float toHalf = 0.5f;
        var bounds = new Rect(0, 0, half.Image.Width, half.Image.Height);
        var source = new List<Point2f>();
        var previous = new List<Point2f>();
        foreach (var point in target.TrackPoints)
        {
            var p = Homographies.Apply(homography, point) * toHalf;
            if (!bounds.Contains((int)p.X, (int)p.Y)) continue;
            source.Add(point);
            previous.Add(p);
        }
        // The points lie in the submitted frame, so flow must start from that frame's half image
        // and not from _previousHalf.
        if (source.Count < MinFollowPoints || _submittedHalf is null) return null;
        var next = previous.ToArray();
        Cv2.CalcOpticalFlowPyrLK(_submittedHalf, half.Image, previous.ToArray(), ref next, out var status, out _,
            FlowWindow, FlowLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);
        var moved = new List<Point2f>();
        var from = new List<Point2f>();
        for (var k = 0; k < next.Length; k++)
        {
            if (status[k] == 0) continue;
            from.Add(source[k]);
            moved.Add(next[k] * (1 / toHalf));
        }
        if (from.Count < MinFollowPoints) return null;
        var flow = HomographyFit.Robust(from, moved, FollowThreshold);
        return flow is null || flow.Inliers < MinFollowPoints ? null : flow.Homography;
    }

    /// <summary>
    /// Displacement of the template's centre in frame pixels between the track's stored homography
    /// and the new one.
    /// </summary>
    static Point2f CentreMotion(PageTrack track, double[] homography)
    {
        var centre = new Point2f(track.Target.Size.Width / 2f, track.Target.Size.Height / 2f);
        return Homographies.Apply(homography, centre) - Homographies.Apply(track.Homography, centre);
    }

    /// <summary>True when the page's drawn size changed more within one frame than a hand can move it.</summary>
    static bool Jumped(PageTrack track, Point2f[] corners)
    {
        // With a limit of 1.8, an area of 10000 may become about 5556 to 18000; the floor of 1
        // avoids division by zero.
        var ratio = Homographies.Area(corners) / Math.Max(1, Homographies.Area(track.RawCorners));
        return ratio > MaxAreaChange || ratio < 1 / MaxAreaChange;
    }

    /// <summary>
    /// Tests the bounding box only, so a slanted page just outside a frame corner can still count
    /// as overlapping.
    /// </summary>
    static bool Overlaps(Point2f[] corners, Size frame)
    {
        var box = Cv2.BoundingRect(corners);
        return box.IntersectsWith(new Rect(0, 0, frame.Width, frame.Height));
    }
}
