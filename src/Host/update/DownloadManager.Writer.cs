namespace ZU;

/// <summary>The download manager: writing downloaded bodies to files.</summary>
public sealed partial class DownloadManager
{
    /// <summary>
    /// Write a verified body (without its first <paramref name="offset"/> header bytes) to a side file
    /// and rename it into place, so a crash or a kill never leaves a truncated file under the real
    /// name. Without <paramref name="overwrite"/> an existing destination makes the write fail.
    /// </summary>
    private static void WriteVerified(string path, byte[] body, int offset, bool overwrite)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        if (!overwrite && (File.Exists(path) || Directory.Exists(path)))
        {
            throw new IOException("The file '" + path + "' already exists.");
        }
        // A side file that cannot be written stays, as a streamed one does: the next attempt writes it from the start.
        var partial = path + TmpSuffix;
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write))
        {
            stream.Write(body, offset, body.Length - offset);
        }
        File.Move(partial, path, overwrite);
        SavedFiles.Changed(path);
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
        private readonly object _gate = new();
        private FileStream? _out;

        public bool HeaderSeen { get; private set; }
        public uint Crc { get; private set; }

        /// <summary>Why writing the partial file failed (disk full, permission), or null.</summary>
        public string? WriteError { get; private set; }

        public void Reset()
        {
            lock (_gate)
            {
                _headLen = 0;
                _decided = false;
                HeaderSeen = false;
                Crc = 0;
                WriteError = null;
                DisposeOut();
            }
        }

        public void Consume(byte[] buffer, int count)
        {
            try
            {
                ConsumeBlock(buffer, count);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Noted as a write failure; the exception still ends the attempt's reading.
                WriteError ??= e.Message;
                throw;
            }
        }

        private void ConsumeBlock(byte[] buffer, int count)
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

        /// <summary>Flush and close the partial file; its length, or -1 when writing failed (<see cref="WriteError"/>).</summary>
        public long Close()
        {
            lock (_gate)
            {
                try
                {
                    if (!_decided && _headLen > 0)
                    {
                        ConsumeBlock(Array.Empty<byte>(), 0);
                    }
                    if (_out == null)
                    {
                        return WriteError != null ? -1 : File.Exists(partial) ? new FileInfo(partial).Length : 0;
                    }
                    _out.Flush();
                    return WriteError != null ? -1 : _out.Length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    WriteError ??= e.Message;
                    return -1;
                }
                finally
                {
                    DisposeOut();
                }
            }
        }

        private void DisposeOut()
        {
            try
            {
                _out?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteError ??= e.Message;
            }
            _out = null;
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
