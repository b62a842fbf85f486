#!/usr/bin/env python3
"""A game-server peer written apart from the C# code: its own framing, message encoding and cipher.

It listens on a free loopback port, prints "port N", then plays one fixed exchange with the client and
prints "ok <check>" or "FAIL <check>: <detail>" for every check, and "done" at the end. The exit code is
0 only when every check passed. The wire key text and the sign salt come from the environment
(PEER_NET_KEY, PEER_SALT) and are never printed.

The exchange:
  1. "Card" (an empty request): the body must be one 8-byte block; the header must carry the session
     header info with token "Init", device 2 and the right sign. The peer answers 300 first, expects the
     very same bytes again, then pushes "#PeerPush" and answers with a card list.
  2. "UpdateSlogan" with a slogan: answered with the slogan and "!" appended, written one byte at a time.
  3. A keep-alive: both parts plain, the second a header holding only the name "HeartBeat"; no answer.
  4. "Friend" after a token change: the header carries the new token and its sign. The peer drops the
     connection without answering; the client must come back and send the request again from its first
     byte, the header info inside, and gets error 902.
"""
import hashlib
import os
import re
import socket
import subprocess
import sys
import time

KEY_TEXT = os.environ["PEER_NET_KEY"]
SALT = os.environ["PEER_SALT"]
KEY = KEY_TEXT[:8].encode()
IV = KEY_TEXT[24:32].encode()
failures = []


def check(name, condition, detail=""):
    if condition:
        print("ok " + name, flush=True)
    else:
        failures.append(name)
        print("FAIL %s: %s" % (name, detail), flush=True)


# DES-CBC with PKCS7 padding: the cryptography package when present (single DES as triple DES with
# one key three times), otherwise the openssl command line.
try:
    from cryptography.hazmat.primitives import padding
    from cryptography.hazmat.primitives.ciphers import Cipher, modes
    try:
        from cryptography.hazmat.decrepit.ciphers.algorithms import TripleDES
    except ImportError:
        from cryptography.hazmat.primitives.ciphers.algorithms import TripleDES

    def encrypt(plain):
        padder = padding.PKCS7(64).padder()
        data = padder.update(plain) + padder.finalize()
        enc = Cipher(TripleDES(KEY * 3), modes.CBC(IV)).encryptor()
        return enc.update(data) + enc.finalize()

    def decrypt(cipher):
        dec = Cipher(TripleDES(KEY * 3), modes.CBC(IV)).decryptor()
        data = dec.update(cipher) + dec.finalize()
        unpadder = padding.PKCS7(64).unpadder()
        return unpadder.update(data) + unpadder.finalize()
except ImportError:
    def _openssl(data, decrypt_flag):
        args = ["openssl", "enc", "-des-cbc", "-K", KEY.hex(), "-iv", IV.hex(),
                "-provider", "legacy", "-provider", "default"]
        if decrypt_flag:
            args.append("-d")
        return subprocess.run(args, input=data, capture_output=True, check=True).stdout

    def encrypt(plain):
        return _openssl(plain, False)

    def decrypt(cipher):
        return _openssl(cipher, True)


# Protocol Buffers, only what this exchange needs.
def varint(value):
    out = bytearray()
    while True:
        byte = value & 0x7F
        value >>= 7
        if value:
            out.append(byte | 0x80)
        else:
            out.append(byte)
            return bytes(out)


def field_bytes(number, data):
    return varint(number << 3 | 2) + varint(len(data)) + data


def field_varint(number, value):
    return varint(number << 3) + varint(value & 0xFFFFFFFFFFFFFFFF)


def decode(data):
    """Fields of a message as {number: [values]}: ints for varints, bytes for length-delimited."""
    fields, i = {}, 0
    while i < len(data):
        key, i = read_varint(data, i)
        number, wire = key >> 3, key & 7
        if wire == 0:
            value, i = read_varint(data, i)
        elif wire == 2:
            length, i = read_varint(data, i)
            value, i = data[i:i + length], i + length
        else:
            raise ValueError("wire type %d" % wire)
        fields.setdefault(number, []).append(value)
    return fields


def read_varint(data, i):
    value, shift = 0, 0
    while True:
        byte = data[i]
        i += 1
        value |= (byte & 0x7F) << shift
        if not byte & 0x80:
            return value, i
        shift += 7


def text(fields, number):
    return fields.get(number, [b""])[0].decode()


def response_header(name, error=0):
    out = b""
    if error:
        out += field_varint(1, error)
    return out + field_bytes(2, name.encode())


def sign(token):
    return hashlib.md5((SALT + token + SALT).encode()).hexdigest().upper()


# Framing: each part behind the varint of its length + 1, a zero byte ends the packet.
def frame(parts):
    return b"".join(varint(len(p) + 1) + p for p in parts) + b"\x00"


class Connection:
    def __init__(self, sock):
        self.sock = sock
        self.sock.settimeout(15)
        self.buffer = bytearray()
        self.raw = bytearray()

    def _byte(self):
        while not self.buffer:
            chunk = self.sock.recv(4096)
            if not chunk:
                raise EOFError("client closed")
            self.buffer += chunk
        b = self.buffer.pop(0)
        self.raw.append(b)
        return b

    def packet(self):
        """The parts of the next packet and its exact bytes."""
        self.raw = bytearray()
        parts = []
        while True:
            value, shift = 0, 0
            while True:
                b = self._byte()
                value |= (b & 0x7F) << shift
                if not b & 0x80:
                    break
                shift += 7
            if value == 0:
                return parts, bytes(self.raw)
            parts.append(bytes(self._byte() for _ in range(value - 1)))

    def send(self, data, one_byte_at_a_time=False):
        if not one_byte_at_a_time:
            self.sock.sendall(data)
            return
        for b in data:
            self.sock.sendall(bytes([b]))
            time.sleep(0.001)


def check_header_info(step, header, token):
    info = header.get(3)
    check(step + ": header info present", info is not None)
    if info is None:
        return
    info = decode(info[0])
    check(step + ": token", text(info, 1) == token, text(info, 1))
    check(step + ": device 2", info.get(2, [0])[0] == 2)
    check(step + ": version", text(info, 3) == "0.8", text(info, 3))
    check(step + ": sign", text(info, 4) == sign(token))


def main():
    listener = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    listener.bind(("127.0.0.1", 0))
    listener.listen(2)
    listener.settimeout(15)
    print("port %d" % listener.getsockname()[1], flush=True)

    conn = Connection(listener.accept()[0])

    # 1. An empty request, 300, the same bytes again, a push, the reply.
    parts, first_bytes = conn.packet()
    header = decode(parts[0])
    check("card: name", text(header, 1) == "Card", text(header, 1))
    check("card: request id", re.fullmatch(r"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}",
                                           text(header, 2)) is not None, text(header, 2))
    check_header_info("card", header, "Init")
    check("card: one body of one block behind 0x09",
          len(parts) == 2 and len(parts[1]) == 8 and first_bytes[-10] == 0x09, first_bytes.hex())
    check("card: body decrypts to nothing", decrypt(parts[1]) == b"")
    conn.send(frame([response_header("Card", 300)]))
    _, again = conn.packet()
    check("card: resent byte for byte after 300", again == first_bytes)
    card = field_bytes(1, field_varint(1, 7) + field_varint(2, 3) + field_varint(3, 1))
    conn.send(frame([response_header("#PeerPush")]) + frame([response_header("Card"), encrypt(card)]))

    # 2. A request with a body; the reply trickles in byte by byte.
    parts, _ = conn.packet()
    header = decode(parts[0])
    check("slogan: name", text(header, 1) == "UpdateSlogan")
    check("slogan: no header info on a known connection", 3 not in header)
    slogan = text(decode(decrypt(parts[1])), 1)
    check("slogan: body", slogan == "你好", slogan)
    conn.send(frame([response_header("UpdateSlogan"), encrypt(field_bytes(1, (slogan + "!").encode()))]),
              one_byte_at_a_time=True)

    # 3. The keep-alive, all plain.
    parts, _ = conn.packet()
    header = decode(parts[0])
    check("keep-alive: name", text(header, 1) == "HeartBeat", text(header, 1))
    check("keep-alive: plain second header", len(parts) == 2 and parts[1] == field_bytes(1, b"HeartBeat"),
          [p.hex() for p in parts])

    # 4. After a token change: dropped, then sent again on a new connection with the header info.
    parts, _ = conn.packet()
    header = decode(parts[0])
    check("friend: name", text(header, 1) == "Friend")
    check_header_info("friend", header, "tok-7")
    request_id = text(header, 2)
    conn.sock.close()
    conn = Connection(listener.accept()[0])
    parts, _ = conn.packet()
    header = decode(parts[0])
    check("friend again: same request", text(header, 1) == "Friend" and text(header, 2) == request_id)
    check_header_info("friend again", header, "tok-7")
    conn.send(frame([response_header("Friend", 902)]))

    # The client closes when it is done.
    try:
        conn.packet()
        check("no further request", False)
    except (EOFError, OSError):
        pass
    print("done", flush=True)
    return 1 if failures else 0


if __name__ == "__main__":
    try:
        sys.exit(main())
    except Exception as error:  # a broken exchange is a failure with its reason, not a hang
        print("FAIL exchange: %s: %s" % (type(error).__name__, error), flush=True)
        sys.exit(1)
