namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// Reads a media row in slices as the response is written, so a video is neither loaded whole into memory
/// nor read again for every range.
/// </summary>
sealed class DatabaseMediaStream(ContentDatabase database, string path, long length) : Stream
{
    // Larger slices mean fewer round trips; smaller ones less memory per response.
    const int SliceBytes = 256 * 1024;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get; set; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var wanted = (int)Math.Min(Math.Min(count, SliceBytes), length - Position);
        if (wanted <= 0)
        {
            return 0;
        }
        using var db = database.Connect();
        // substring counts from 1 and takes integers (a bytea holds at most 1 GB).
        var slice = (byte[]?)db.Scalar("SELECT substring(content FROM $from FOR $count) FROM media WHERE path = $p",
            ("$from", checked((int)Position + 1)), ("$count", wanted), ("$p", path))
            ?? throw new IOException($"media file {path} was removed while it was served");
        slice.CopyTo(buffer, offset);
        Position += slice.Length;
        return slice.Length;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => Position + offset,
        _ => length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
