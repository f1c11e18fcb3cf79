// Reads a recording's bag with the container format's own libraries: the indexed reader (summary,
// chunk indexes, message indexes, a seek to a time) and the stream reader (every record front to
// back, chunk CRCs checked); every message is decoded from CDR with its channel's schema. Prints
// one JSON object on standard output; exits 1 with the reason on standard error.
"use strict";
const fs = require("node:fs/promises");
const { McapIndexedReader, McapStreamReader } = require("@mcap/core");
const { loadDecompressHandlers } = require("@mcap/support");
const { parse } = require("@foxglove/rosmsg");
const { MessageReader } = require("@foxglove/rosmsg2-serialization");

async function main() {
  const [file, seekArg] = process.argv.slice(2);
  if (!file) throw new Error("usage: node read.js FILE.mcap [SEEK_NS]");
  // Both readers need these handlers to unpack compressed chunks, so they are loaded first.
  const decompressHandlers = await loadDecompressHandlers();
  const handle = await fs.open(file, "r");
  // Adapter between the reader, which works with BigInt sizes and offsets, and Node's file handle,
  // which is given plain numbers here.
  const readable = {
    size: async () => BigInt((await handle.stat()).size),
    read: async (offset, size) => {
      const buffer = new Uint8Array(Number(size));
      const { bytesRead } = await handle.read(buffer, 0, Number(size), Number(offset));
      // Without this check, a read past the end of a truncated file would return a buffer padded
      // with zeros, which could be taken for data.
      if (bytesRead !== Number(size)) throw new Error(`short read at ${offset}`);
      return buffer;
    },
  };
  const reader = await McapIndexedReader.Initialize({ readable, decompressHandlers });
  // One decoder per channel, keyed by channel id and prepared up front, so a schema is parsed once
  // rather than for each message.
  const readers = new Map();
  for (const [id, channel] of reader.channelsById) {
    const schema = reader.schemasById.get(channel.schemaId);
    // A channel that lacks a schema or uses another encoding stops the run here, before any
    // message is decoded.
    if (!schema || schema.encoding !== "ros2msg" || channel.messageEncoding !== "cdr")
      throw new Error(`channel ${channel.topic}: schema ${schema && schema.encoding}, encoding ${channel.messageEncoding}`);
    const definitions = parse(new TextDecoder().decode(schema.data), { ros2: true });
    readers.set(id, { topic: channel.topic, type: schema.name, reader: new MessageReader(definitions) });
  }

  // JSON cannot represent BigInt, so counts become numbers and times become strings. Nanosecond
  // times since 1970 exceed 2^53 and would lose digits as numbers. The opcodes are sorted with a
  // comparer because the default sort compares them as text, placing 10 before 9.
  const out = {
    profile: reader.header.profile,
    library: reader.header.library,
    statistics: {
      messageCount: Number(reader.statistics.messageCount),
      chunkCount: reader.statistics.chunkCount,
      channelCount: reader.statistics.channelCount,
      schemaCount: reader.statistics.schemaCount,
      messageStartTime: reader.statistics.messageStartTime.toString(),
      messageEndTime: reader.statistics.messageEndTime.toString(),
    },
    chunkIndexes: reader.chunkIndexes.length,
    summaryOffsets: [...reader.summaryOffsetsByOpcode.keys()].sort((a, b) => a - b),
    channels: [...reader.channelsById.values()].map((c) => ({ topic: c.topic, schema: reader.schemasById.get(c.schemaId).name })),
    topics: {},
    clouds: [],
    tf: [],
    odom: 0,
    clock: 0,
    tfStatic: [],
  };

  let messages = 0;
  // Starting below zero lets a first message at time 0 pass. Equal times are accepted too; a step
  // backwards is an error.
  let lastLogTime = -1n;
  for await (const message of reader.readMessages({ validateCrcs: true })) {
    messages++;
    if (message.logTime < lastLogTime) throw new Error("messages out of log-time order");
    lastLogTime = message.logTime;
    const r = readers.get(message.channelId);
    const decoded = r.reader.readMessage(message.data);
    out.topics[r.topic] = (out.topics[r.topic] || 0) + 1;
    if (r.type === "sensor_msgs/msg/PointCloud2") {
      // The decoded bytes may be a window into a larger buffer, so the view needs their offset and
      // length, not just the buffer.
      const view = new DataView(decoded.data.buffer, decoded.data.byteOffset, decoded.data.byteLength);
      // Maps field names to byte offsets within a point, so the loop below does not depend on the
      // order of the fields.
      const offsets = Object.fromEntries(decoded.fields.map((f) => [f.name, f.offset]));
      let hits = 0, sx = 0, sy = 0, sz = 0, si = 0, labels = 0;
      for (let i = 0; i < decoded.width * decoded.height; i++) {
        const at = i * decoded.point_step;
        const x = view.getFloat32(at + offsets.x, true);
        // A NaN x marks a point without a return. Adding it would turn the sums into NaN, so it is
        // left out of hits and totals alike.
        if (Number.isNaN(x)) continue;
        hits++;
        sx += x;
        sy += view.getFloat32(at + offsets.y, true);
        sz += view.getFloat32(at + offsets.z, true);
        si += view.getFloat32(at + offsets.intensity, true);
        labels += view.getUint16(at + offsets.label, true);
      }
      out.clouds.push({
        topic: r.topic, frameId: decoded.header.frame_id,
        stampNs: (BigInt(decoded.header.stamp.sec) * 1000000000n + BigInt(decoded.header.stamp.nanosec)).toString(),
        logTime: message.logTime.toString(),
        width: decoded.width, height: decoded.height, pointStep: decoded.point_step, isDense: decoded.is_dense,
        fields: decoded.fields.map((f) => f.name), hits, sx, sy, sz, si, labels,
      });
    } else if (r.topic === "/tf") {
      // Transforms from successive /tf messages accumulate in one list, whereas a later /tf_static
      // message replaces the earlier one.
      for (const t of decoded.transforms)
        out.tf.push({ ns: (BigInt(t.header.stamp.sec) * 1000000000n + BigInt(t.header.stamp.nanosec)).toString(), parent: t.header.frame_id,
          child: t.child_frame_id, x: t.transform.translation.x, y: t.transform.translation.y, z: t.transform.translation.z });
    } else if (r.topic === "/tf_static") {
      out.tfStatic = decoded.transforms.map((t) => ({ parent: t.header.frame_id, child: t.child_frame_id,
        x: t.transform.translation.x, y: t.transform.translation.y, z: t.transform.translation.z }));
    } else if (r.topic === "/ground_truth/odom") {
      out.odom++;
    } else if (r.topic === "/clock") {
      out.clock++;
    }
  }
  out.messages = messages;

  // The seek is optional. It reads from the given time on, restricted to the first cloud's topic,
  // or across the topics if no cloud was found.
  if (seekArg !== undefined) {
    const startTime = BigInt(seekArg);
    let first = null, count = 0;
    for await (const message of reader.readMessages({ startTime, topics: out.clouds.length ? [out.clouds[0].topic] : undefined })) {
      // Compared with null because a log time of 0n is falsy and would otherwise be overwritten by
      // the next message.
      if (first === null) first = message.logTime;
      count++;
    }
    out.seek = { startTime: seekArg, firstLogTime: first === null ? null : first.toString(), messages: count };
  }

  // Front to back, as a player streams it: every record, each chunk's CRC checked.
  const stream = new McapStreamReader({ decompressHandlers, validateCrcs: true });
  // The whole file is held in memory for this pass, unlike the indexed one, which reads ranges on
  // demand.
  stream.append(await fs.readFile(file));
  let records = 0, streamed = 0, dataEnd = null;
  // The loop ends when no further record can be read. That also happens on a file cut short, so
  // done() is checked afterwards.
  for (let record; (record = stream.nextRecord()); ) {
    records++;
    if (record.type === "Message") streamed++;
    // Stays null in the output if the stream has no DataEnd record.
    if (record.type === "DataEnd") dataEnd = record.dataSectionCrc;
  }
  if (!stream.done()) throw new Error("the stream reader did not reach the closing magic");
  out.stream = { records, messages: streamed, dataSectionCrc: dataEnd };
  await handle.close();
  // Output is written once, after both passes succeed, so a failed run leaves no partial JSON for
  // the caller to parse.
  process.stdout.write(JSON.stringify(out) + "\n");
}

// An error thrown anywhere in main arrives here, with its stack printed when it has one.
main().catch((e) => {
  process.stderr.write(String(e && e.stack ? e.stack : e) + "\n");
  process.exit(1);
});
