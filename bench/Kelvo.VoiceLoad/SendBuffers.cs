/*
 * Scratch space that one sender thread reuses for each packet it encrypts, so two threads must not
 * share an instance.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.VoiceLoad;

internal sealed class SendBuffers
{
    public readonly byte[] Plain = new byte[128];
    public readonly byte[] Datagram = new byte[160];
}
