using Microsoft.Win32.SafeHandles;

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
        if (!overwrite && Path.Exists(path))
        {
            throw new IOException("The file '" + path + "' already exists.");
        }
        // A side file that cannot be written stays, as a streamed one does: the next attempt writes it from the start.
        var partial = path + TmpSuffix;
        using (var handle = SideFile.Create(partial))
        {
            RandomAccess.Write(handle, body.AsSpan(offset), 0);
        }
        File.Move(partial, path, overwrite);
        SavedFiles.Placed(path);
    }

    /// <summary>
    /// The block consumer of a streamed task file, on the transfer's worker: a CRC header in the
    /// first bytes goes to the ".crc" side file, the rest to the ".tmp" file with a running CRC. When
    /// the body has ended, <see cref="Finish"/> (still on the worker) closes the partial file, checks
    /// it and moves it into place, so the main thread only hears the outcome; what fails there is left
    /// to the main thread to report and retry.
    /// </summary>
    private sealed class PartialFileWriter(ResInfo file, string partial, string crcPath, string dest)
    {
        private const int HeaderProbe = 11;
        private readonly byte[] _head = new byte[HeaderProbe];
        private int _headLen;
        private bool _decided;
        private readonly object _gate = new();
        private SafeFileHandle? _out;
        private long _length;
        private long? _closedLength;
        private bool _stopped;

        public bool HeaderSeen { get; private set; }
        public uint Crc { get; private set; }

        /// <summary>Why writing the partial file failed (disk full, permission), or null.</summary>
        public string? WriteError { get; private set; }

        /// <summary>The attempt's body was verified and moved to its final name on the worker.</summary>
        public bool Placed { get; private set; }

        /// <summary>Bytes written to the partial file by this attempt (the CRC header not counted).</summary>
        public long Length => _length;

        public void Reset()
        {
            lock (_gate)
            {
                _headLen = 0;
                _decided = false;
                HeaderSeen = false;
                Crc = 0;
                WriteError = null;
                Placed = false;
                _length = 0;
                _closedLength = null;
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

        /// <summary>
        /// On the reading worker, once the whole body has been consumed: close the partial file and,
        /// when it checks out (<see cref="Verified"/>), drop the ".crc" and rename it into place.
        /// After <see cref="Stop"/> nothing moves: the destination may be someone else's by then.
        /// </summary>
        public void Finish(HttpClientAsync transfer)
        {
            lock (_gate)
            {
                if (_stopped)
                {
                    return;
                }
                if (!Verified(transfer, CloseLocked()))
                {
                    return;
                }
                try
                {
                    if (HeaderSeen)
                    {
                        File.Delete(crcPath);
                    }
                    File.Move(partial, dest, true);
                    SavedFiles.Placed(dest);
                    Placed = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not in place: the main thread tries the same steps and reports what fails.
                }
            }
        }

        /// <summary>Whether a closed attempt of <paramref name="length"/> bytes is the file: its CRC, or every known size.</summary>
        public bool Verified(HttpClientAsync transfer, long length)
        {
            // A size of 0 or less (unknown) is nothing to compare with; every known size must match.
            var sizeOk = (transfer.FileSize <= 0 || length == transfer.FileSize) && (file.size <= 0 || length == file.size);
            return !transfer.isHttpError && WriteError == null && (HeaderSeen ? Crc == file.crc : sizeOk);
        }

        /// <summary>The manager stops: a body that ends from now on is left where it is.</summary>
        public void Stop()
        {
            lock (_gate)
            {
                _stopped = true;
            }
        }

        private void ConsumeBlock(byte[] buffer, int count)
        {
            var span = buffer.AsSpan(0, count);
            if (!_decided)
            {
                // The header test needs the first 11 bytes, which may come in more than one block.
                var whole = _headLen == 0;
                var take = Math.Min(HeaderProbe - _headLen, span.Length);
                span[..take].CopyTo(_head.AsSpan(_headLen));
                _headLen += take;
                span = span[take..];
                if (_headLen < HeaderProbe && count > 0)
                {
                    return;
                }
                _decided = true;
                _out = SideFile.Create(partial);
                var head = _head.AsSpan(0, _headLen);
                var skip = 0;
                if (VersionList.HasCrcHeader(head))
                {
                    HeaderSeen = true;
                    file.crc = VersionList.ReadCrcHeader(head);
                    SideFile.WriteAll(crcPath, head[..4]);
                    head = head[4..];
                    skip = 4;
                }
                if (whole)
                {
                    // The probe came from this block: the rest of it follows in place, one write for both.
                    Write(buffer.AsSpan(skip, count - skip));
                    return;
                }
                Write(head);
            }
            Write(span);
        }

        /// <summary>Close the partial file; its length, or -1 when writing failed (<see cref="WriteError"/>).</summary>
        public long Close()
        {
            lock (_gate)
            {
                return CloseLocked();
            }
        }

        private long CloseLocked()
        {
            if (_closedLength is { } closed)
            {
                return closed;
            }
            long length;
            try
            {
                if (!_decided && _headLen > 0)
                {
                    ConsumeBlock(Array.Empty<byte>(), 0);
                }
                length = _out != null ? _length : File.Exists(partial) ? new FileInfo(partial).Length : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteError ??= e.Message;
                length = -1;
            }
            DisposeOut();
            _closedLength = WriteError != null ? -1 : length;
            return _closedLength.Value;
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
            RandomAccess.Write(_out!, data, _length);
            _length += data.Length;
            file.downloadSize += data.Length;
        }
    }
}
