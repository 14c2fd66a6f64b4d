// What every tab of the console shares: the session, the API, and building tables.
export const session = {
  get token() { return sessionStorage.getItem("console.token") || ""; },
  get user() { return sessionStorage.getItem("console.user") || ""; },
  save(token, user) { sessionStorage.setItem("console.token", token); sessionStorage.setItem("console.user", user); },
  clear() { sessionStorage.removeItem("console.token"); },
};

export const $ = (id) => document.getElementById(id);

export class ApiError extends Error {
  constructor(status, message, problems) { super(message); this.status = status; this.problems = problems || []; }
}

function request(path, options = {}) {
  const headers = Object.assign({
    "Authorization": "Bearer " + session.token,
    // Header values must be plain ASCII; the server decodes the name again.
    "X-Console-User": encodeURIComponent(session.user),
  }, options.headers || {});
  return fetch("/console/api" + path, Object.assign({}, options, { headers }));
}

// The error of an answer that did not succeed; a refused token signs the page out.
function failure(response, body) {
  if (response.status === 401) {
    signOut("The token was refused. Sign in again.");
    return new ApiError(401, "signed out");
  }
  return new ApiError(response.status, (body && (body.msg || body.message)) || ("HTTP " + response.status), body && body.problems);
}

async function jsonOf(response) {
  try { return await response.json(); } catch { return null; }
}

export async function api(path, options = {}) {
  const response = await request(path, options);
  const body = await jsonOf(response);
  if (!response.ok || !body || body.code !== 0) throw failure(response, body);
  return body.content;
}

// A table as CSV: the query the page shows with format=csv, fetched with the token, saved by the browser.
export async function download(path, fileName) {
  const response = await request(path + (path.includes("?") ? "&" : "?") + "format=csv");
  if (!response.ok) throw failure(response, await jsonOf(response));
  const url = URL.createObjectURL(await response.blob());
  const link = document.createElement("a");
  link.href = url;
  link.download = fileName;
  link.click();
  // The browser has taken the file once the click's task has run.
  setTimeout(() => URL.revokeObjectURL(url), 0);
}

export function postJson(path, value) {
  return api(path, { method: "POST", headers: { "Content-Type": "application/json" }, body: JSON.stringify(value) });
}

// ---- texts from clients and makers, shown as they are ----
// A name may hold characters that show nothing or turn the text around it (a file "\u202Etxt.exe" would
// read "exe.txt"). Each such character is shown as a mark "‹U+202E›", and each value is isolated so
// that its direction stays inside it (within a line of text, each value holding right-to-left
// letters: the others read the same either way in this left-to-right page). Marked: every control (C0, DEL, C1), every format character
// (bidi embeddings, overrides, isolates and marks, U+061C, zero-width space, joiners, word joiner,
// invisible operators, U+FEFF, soft hyphen, tags…), line and paragraph separators, lone surrogates,
// the other default-ignorable code points, and the blank fillers U+115F, U+1160, U+2800, U+3164, U+FFA0.
const hidden = /^[\p{Cc}\p{Cf}\p{Zl}\p{Zp}\p{Cs}\u034F\u115F\u1160\u17B4\u17B5\u180B-\u180F\u2065\u2800\u3164\uFE00-\uFE0F\uFFA0\uFFF0-\uFFF8\u{E0000}-\u{E0FFF}]$/u;
// These draw a character differently and stay unmarked where they do: a joiner inside an emoji
// sequence, and one variation selector after a visible character.
const selector = /^[\uFE00-\uFE0F\u{E0100}-\u{E01EF}]$/u;
const emoji = /^[\p{Extended_Pictographic}\p{Emoji_Modifier}\uFE0F]$/u;
// Letters of the right-to-left scripts: a value holding one is isolated where it is part of a line.
const rightToLeft = /[\u0590-\u08FF\uFB1D-\uFDFF\uFE70-\uFEFC\u{10800}-\u{10FFF}\u{1E800}-\u{1EFFF}]/u;
const graphemes = new Intl.Segmenter(undefined, { granularity: "grapheme" });
const FSI = "\u2068", LRI = "\u2066", PDI = "\u2069";

function isMarked(chars, i) {
  const c = chars[i];
  if (!hidden.test(c)) return false;
  if (c === "\u200D") return !(i > 0 && i + 1 < chars.length && emoji.test(chars[i - 1]) && emoji.test(chars[i + 1]));
  if (selector.test(c)) return i === 0 || hidden.test(chars[i - 1]);
  return true;
}

const markOf = (c) => "‹U+" + c.codePointAt(0).toString(16).toUpperCase().padStart(4, "0") + "›";

// The one rule: a text as runs of visible text and marks, cut after max shown characters (a mark
// counts as wide as it shows) on a grapheme boundary, with "…" where it was cut.
function pieces(text, max = Infinity) {
  const chars = [...text];
  const runs = [];
  let run = "";
  chars.forEach((c, i) => {
    if (!isMarked(chars, i)) { run += c; return; }
    if (run) runs.push({ text: run });
    runs.push({ mark: markOf(c) });
    run = "";
  });
  if (run) runs.push({ text: run });
  if (max === Infinity) return runs;
  let left = max;
  const kept = [];
  for (const r of runs) {
    const units = r.mark ? [r.mark] : [...graphemes.segment(r.text)].map((g) => g.segment);
    const width = r.mark ? r.mark.length : units.length;
    if (width <= left) { kept.push(r); left -= width; continue; }
    if (!r.mark && left > 1) kept.push({ text: units.slice(0, left - 1).join("") });
    kept.push({ text: "…" });
    break;
  }
  return kept;
}

export const hasHidden = (text) => pieces(text).some((p) => p.mark);

// A value for a place that holds no elements (option labels, status lines, prompts, SVG titles):
// marked, cut after max shown characters, and isolated when it holds right-to-left letters.
export function inline(value, max = Infinity) {
  const text = value === null || value === undefined ? "" : String(value);
  const isolate = rightToLeft.test(text);
  const shown = pieces(text, max).map((p) => p.text ?? (isolate ? LRI + p.mark + PDI : p.mark)).join("");
  return isolate ? FSI + shown + PDI : shown;
}

// How many shown characters a value keeps inside a line; the hover has it whole.
const lineCut = 48;

// A line holding values: compose(name) builds it, name(value) showing each value as inline() does.
export function setLine(element, compose) {
  element.textContent = compose((v) => inline(v, lineCut));
  element.title = compose((v) => inline(v));
}

// A value as an element: isolated, its marks styled apart, the whole text on hover; the page's CSS
// cuts it to its column (or lets it wrap where whole sentences belong).
export function shown(value) {
  const text = value === null || value === undefined ? "" : String(value);
  const element = document.createElement("bdi");
  element.className = "shown";
  element.title = inline(text);
  for (const p of pieces(text)) {
    if (p.text) { element.append(p.text); continue; }
    const mark = document.createElement("span");
    mark.className = "mark";
    mark.textContent = p.mark;
    element.appendChild(mark);
  }
  return element;
}

// A status line: a text, or compose(name) as setLine takes it.
export function say(text, isError) {
  const status = $("status");
  if (typeof text === "function") setLine(status, text);
  else { status.textContent = text; status.title = ""; }
  status.className = isError ? "error" : "";
}

// A list of texts from the server (problems, notices), each shown as it is.
export function fillList(list, texts) {
  list.replaceChildren(...texts.map((t) => {
    const item = document.createElement("li");
    item.appendChild(shown(t));
    return item;
  }));
}

export function cell(row, text, className) {
  const td = document.createElement("td");
  if (text !== null && text !== undefined && text !== "") td.appendChild(shown(text));
  if (className) td.className = className;
  row.appendChild(td);
  return td;
}

export function button(parent, label, onClick) {
  const b = document.createElement("button");
  b.type = "button";
  b.textContent = label;
  b.addEventListener("click", onClick);
  parent.appendChild(b);
  return b;
}

// Options of a select, keeping the chosen one when it is still offered; labelOf(item, name) builds
// a label as setLine's compose does.
export function fillOptions(select, items, valueOf, labelOf) {
  const chosen = select.value;
  select.replaceChildren();
  for (const item of items) {
    const option = document.createElement("option");
    option.value = valueOf(item);
    setLine(option, (name) => labelOf(item, name));
    select.appendChild(option);
  }
  if (chosen && [...select.options].some((o) => o.value === chosen)) select.value = chosen;
}

export function fill(tableId, items, addRow) {
  const body = $(tableId).querySelector("tbody");
  body.replaceChildren();
  for (const item of items) {
    const row = document.createElement("tr");
    addRow(row, item);
    body.appendChild(row);
  }
}

export const utc = (ms) => new Date(ms).toISOString().replace("T", " ").slice(0, 19);
export const dayText = (day) => new Date(day * 86400000).toISOString().slice(0, 10);
export const isoDay = (date) => date.toISOString().slice(0, 10);

export function guarded(work) {
  return async (...args) => {
    try { await work(...args); } catch (e) { if (e.status !== 401) say(inline(e.message), true); }
  };
}

export function signOut(message) {
  session.clear();
  $("tabs").hidden = true;
  for (const tab of document.querySelectorAll(".tab")) tab.hidden = true;
  $("signin").hidden = false;
  $("signin-error").textContent = message || "";
}

// An empty SVG chart of the given size: add(tag, attributes, text, parent) draws into it (or into parent).
export function svgChart(svg, width, height) {
  const ns = "http://www.w3.org/2000/svg";
  svg.setAttribute("viewBox", `0 0 ${width} ${height}`);
  svg.setAttribute("width", width);
  svg.setAttribute("height", height);
  svg.replaceChildren();
  const add = (tag, attributes, text, parent = svg) => {
    const e = document.createElementNS(ns, tag);
    for (const [k, v] of Object.entries(attributes)) e.setAttribute(k, v);
    if (text !== undefined) e.textContent = text;
    parent.appendChild(e);
    return e;
  };
  const left = 44, bottom = 28, top = 12, plot = height - bottom - top;
  // The baseline, and a label at each of the scale's values.
  const axis = (values, y, label = (v) => v) => {
    add("line", { x1: left, y1: top + plot, x2: width - 8, y2: top + plot, class: "axis" });
    for (const v of values) add("text", { x: left - 6, y: y(v) + 4, class: "tick", "text-anchor": "end" }, label(v));
  };
  // A line across the middle of a chart with nothing to draw.
  const empty = (text) => add("text", { x: width / 2, y: height / 2, class: "tick", "text-anchor": "middle" }, text);
  return { add, axis, empty, width, height, left, top, plot };
}

export const percent = (rate) => (rate * 100).toFixed(1) + " %";

// The days a tab shows: the last 30 until the maker picks others.
export function days(fromId, toId) {
  if (!$(toId).value) {
    const today = new Date();
    $(toId).value = isoDay(today);
    $(fromId).value = isoDay(new Date(today.getTime() - 29 * 86400000));
  }
  return { from: $(fromId).value, to: $(toId).value };
}
