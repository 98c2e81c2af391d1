namespace ZU;

/// <summary>The download manager: writing downloaded bodies to files.</summary>
public sealed partial class DownloadManager
{
    // A downloaded body goes into a file created new (an existing one makes the write fail), without its header bytes.
    private static void WriteNewFile(string path, byte[] body, int offset)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(body, offset, body.Length - offset);
    }

    /// <summary>
    /// The block consumer of a streamed task file, on the transfer's worker: a CRC header in the
    /// first bytes goes to the ".crc" side file, the rest to the ".tmp" file with a running CRC.
    /// </summary>
    private sealed class PartialFileWriter(ResInfo file, string partial, string crcPath)
    {
        private const int HeaderProbe = 11;
        private readonly byte[] _head = new byte[HeaderProbe];
        private int _headLen;
        private bool _decided;
        private FileStream? _out;

        public bool HeaderSeen { get; private set; }
        public uint Crc { get; private set; }

        public void Reset()
        {
            _headLen = 0;
            _decided = false;
            HeaderSeen = false;
            Crc = 0;
            _out?.Dispose();
            _out = null;
        }

        public void Consume(byte[] buffer, int count)
        {
            var span = buffer.AsSpan(0, count);
            if (!_decided)
            {
                // The header test needs the first 11 bytes, which may come in more than one block.
                var take = Math.Min(HeaderProbe - _headLen, span.Length);
                span[..take].CopyTo(_head.AsSpan(_headLen));
                _headLen += take;
                span = span[take..];
                if (_headLen < HeaderProbe && count > 0)
                {
                    return;
                }
                _decided = true;
                _out = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
                var head = _head.AsSpan(0, _headLen);
                if (VersionList.HasCrcHeader(head))
                {
                    HeaderSeen = true;
                    file.crc = VersionList.ReadCrcHeader(head);
                    File.WriteAllBytes(crcPath, head[..4].ToArray());
                    head = head[4..];
                }
                Write(head);
            }
            Write(span);
        }

        public long Close()
        {
            if (!_decided && _headLen > 0)
            {
                Consume(Array.Empty<byte>(), 0);
            }
            if (_out == null)
            {
                return File.Exists(partial) ? new FileInfo(partial).Length : 0;
            }
            _out.Flush();
            var length = _out.Length;
            _out.Dispose();
            _out = null;
            return length;
        }

        private void Write(ReadOnlySpan<byte> data)
        {
            if (data.IsEmpty)
            {
                return;
            }
            if (HeaderSeen)
            {
                Crc = Encryption.CalcCrc32(data, Crc);
            }
            _out!.Write(data);
            file.downloadSize += data.Length;
        }
    }
}
