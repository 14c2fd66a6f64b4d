// The maker's console: one page, data from /console/api/ with the admin token, nothing from elsewhere.
"use strict";

const session = {
  get token() { return sessionStorage.getItem("console.token") || ""; },
  get user() { return sessionStorage.getItem("console.user") || ""; },
  save(token, user) { sessionStorage.setItem("console.token", token); sessionStorage.setItem("console.user", user); },
  clear() { sessionStorage.removeItem("console.token"); },
};

const $ = (id) => document.getElementById(id);

class ApiError extends Error {
  constructor(status, message, problems) { super(message); this.status = status; this.problems = problems || []; }
}

async function api(path, options = {}) {
  const headers = Object.assign({
    "Authorization": "Bearer " + session.token,
    // Header values must be plain ASCII; the server decodes the name again.
    "X-Console-User": encodeURIComponent(session.user),
  }, options.headers || {});
  const response = await fetch("/console/api" + path, Object.assign({}, options, { headers }));
  let body = null;
  try { body = await response.json(); } catch { /* not JSON: reported below */ }
  if (response.status === 401) {
    signOut("The token was refused. Sign in again.");
    throw new ApiError(401, "signed out");
  }
  if (!response.ok || !body || body.code !== 0) {
    throw new ApiError(response.status, (body && (body.msg || body.message)) || ("HTTP " + response.status), body && body.problems);
  }
  return body.content;
}

function postJson(path, value) {
  return api(path, { method: "POST", headers: { "Content-Type": "application/json" }, body: JSON.stringify(value) });
}

function say(text, isError) {
  const status = $("status");
  status.textContent = text;
  status.className = isError ? "error" : "";
}

function cell(row, text, className) {
  const td = document.createElement("td");
  td.textContent = text === null || text === undefined ? "" : String(text);
  if (className) td.className = className;
  row.appendChild(td);
  return td;
}

function button(parent, label, onClick) {
  const b = document.createElement("button");
  b.type = "button";
  b.textContent = label;
  b.addEventListener("click", onClick);
  parent.appendChild(b);
  return b;
}

// Options of a select, keeping the chosen one when it is still offered.
function fillOptions(select, items, valueOf, labelOf) {
  const chosen = select.value;
  select.replaceChildren();
  for (const item of items) {
    const option = document.createElement("option");
    option.value = valueOf(item);
    option.textContent = labelOf(item);
    select.appendChild(option);
  }
  if (chosen && [...select.options].some((o) => o.value === chosen)) select.value = chosen;
}

function fill(tableId, items, addRow) {
  const body = $(tableId).querySelector("tbody");
  body.replaceChildren();
  for (const item of items) {
    const row = document.createElement("tr");
    addRow(row, item);
    body.appendChild(row);
  }
}

const utc = (ms) => new Date(ms).toISOString().replace("T", " ").slice(0, 19);
const dayText = (day) => new Date(day * 86400000).toISOString().slice(0, 10);
const isoDay = (date) => date.toISOString().slice(0, 10);

function guarded(work) {
  return async (...args) => {
    try { await work(...args); } catch (e) { if (e.status !== 401) say(e.message, true); }
  };
}

// ---- sign-in and tabs ----

function signOut(message) {
  session.clear();
  $("tabs").hidden = true;
  for (const tab of document.querySelectorAll(".tab")) tab.hidden = true;
  $("signin").hidden = false;
  $("signin-error").textContent = message || "";
}

async function signIn(event) {
  event.preventDefault();
  session.save($("token").value.trim(), $("user").value.trim());
  try {
    await api("/rankings");
  } catch (e) {
    if (e.status !== 401) $("signin-error").textContent = e.message;
    return;
  }
  $("token").value = "";
  $("signin").hidden = true;
  $("tabs").hidden = false;
  await show("funnel");
}

const loaders = {};

async function show(name) {
  for (const tab of document.querySelectorAll(".tab")) tab.hidden = tab.id !== "tab-" + name;
  for (const b of document.querySelectorAll("#tabs button[data-tab]")) b.classList.toggle("current", b.dataset.tab === name);
  say("");
  await guarded(loaders[name])();
}

// ---- rankings and players ----

const ranking = { offset: 0, limit: 50, total: 0 };

loaders.players = async () => {
  const names = await api("/rankings");
  const select = $("rank-name");
  const chosen = select.value;
  select.replaceChildren();
  for (const n of names) {
    const option = document.createElement("option");
    option.value = JSON.stringify([n.gameCode, n.rankName]);
    option.textContent = `${n.rankName} (game ${n.gameCode}, ${n.entries} players)`;
    select.appendChild(option);
  }
  if (chosen && [...select.options].some((o) => o.value === chosen)) select.value = chosen;
  await loadRanking();
  const days = await api("/registrations?days=30");
  fill("registrations", days, (row, d) => { cell(row, dayText(d.day)); cell(row, d.devices, "number"); cell(row, d.accounts, "number"); });
};

async function loadRanking() {
  const value = $("rank-name").value;
  if (!value) { fill("rank-table", [], () => {}); $("rank-info").textContent = "No scores yet."; return; }
  const [gameCode, rankName] = JSON.parse(value);
  const query = new URLSearchParams({
    gameCode, rankName, period: $("rank-period").value, search: $("rank-search").value,
    offset: ranking.offset, limit: ranking.limit,
  });
  const page = await api("/ranking?" + query);
  ranking.total = page.total;
  fill("rank-table", page.rows, (row, r) => {
    row.dataset.account = r.kmAccount;
    cell(row, r.place, "number"); cell(row, r.userName); cell(row, r.score, "number"); cell(row, r.userHead, "number");
    cell(row, r.kmAccount, "mono"); cell(row, utc(r.achievedMs));
    button(cell(row, ""), "Remove", guarded(async () => {
      if (!confirm(`Remove the score of ${r.userName || r.kmAccount} from this ranking? The removal is recorded.`)) return;
      await postJson("/ranking/remove", { gameCode, rankName, period: $("rank-period").value, kmAccount: r.kmAccount });
      say(`Removed the score of ${r.userName || r.kmAccount}.`);
      await loadRanking();
    }));
  });
  const last = Math.min(ranking.offset + page.rows.length, page.total);
  $("rank-info").textContent = page.total === 0 ? "Nobody matches." : `${ranking.offset + 1}–${last} of ${page.total}`;
  $("rank-prev").disabled = ranking.offset === 0;
  $("rank-next").disabled = last >= page.total;
}

// ---- level funnel ----

// A page of levels at a time: a game may report thousands of level names.
const funnelPage = { offset: 0, limit: 50 };

loaders.funnel = async () => {
  if (!$("funnel-to").value) {
    const today = new Date();
    $("funnel-to").value = isoDay(today);
    $("funnel-from").value = isoDay(new Date(today.getTime() - 29 * 86400000));
  }
  const query = new URLSearchParams({
    from: $("funnel-from").value, to: $("funnel-to").value, offset: funnelPage.offset, limit: funnelPage.limit,
  });
  const funnel = await api("/funnel?" + query);
  const last = funnel.offset + funnel.levels.length;
  $("funnel-prev").disabled = funnel.offset === 0;
  $("funnel-next").disabled = last >= funnel.total;
  fill("funnel-table", funnel.levels, (row, l) => {
    row.dataset.level = l.level;
    cell(row, l.level); cell(row, l.starts, "number"); cell(row, l.finishes, "number"); cell(row, l.fails, "number");
    cell(row, (l.failRate * 100).toFixed(1) + " %", "number"); cell(row, l.players, "number");
  });
  $("funnel-info").textContent = (funnel.total === 0 ? "No levels" : `Levels ${funnel.offset + 1}–${last} of ${funnel.total}`) +
    ` from ${funnel.from} to ${funnel.to}` +
    (funnel.dropped > 0 ? `; ${funnel.dropped} records were dropped by full client queues` : "");
  drawFunnel(funnel.levels);
  await loadExperiments();
};

// ---- the funnel by experiment variant ----

let experiments = { running: [], recorded: [] };

async function loadExperiments() {
  experiments = await api("/experiments");
  const names = [...new Set([...experiments.running.map((e) => e.experiment), ...experiments.recorded])].sort();
  fillOptions($("experiment-name"), names, (name) => name,
    (name) => name + (experiments.running.some((e) => e.experiment === name) ? " (running)" : " (ended)"));
  if (names.length === 0) {
    $("experiment-info").textContent = "No experiment yet: give a parameter rules in Online parameters.";
    fill("experiment-table", [], () => {});
    $("experiment-ending").hidden = true;
    return;
  }
  await loadVariantFunnel();
}

const percent = (rate) => (rate * 100).toFixed(1) + " %";
const points = (rate) => (rate >= 0 ? "+" : "") + (rate * 100).toFixed(1);

async function loadVariantFunnel() {
  const experiment = $("experiment-name").value;
  if (!experiment) return;
  const query = new URLSearchParams({ experiment, from: $("funnel-from").value, to: $("funnel-to").value });
  const funnel = await api("/experiments/funnel?" + query);
  const rows = funnel.levels.flatMap((l) => l.variants.map((v, i) => ({ level: l.level, first: i === 0, v, comparison: l.comparisons.find((c) => c.variant === v.variant) })));
  fill("experiment-table", rows, (row, r) => {
    row.dataset.level = r.level;
    row.dataset.variant = r.v.variant;
    if (r.first) row.className = "level-first";
    cell(row, r.first ? r.level : ""); cell(row, r.v.variant); cell(row, r.v.starts, "number"); cell(row, r.v.finishes, "number");
    cell(row, r.v.fails, "number"); cell(row, percent(r.v.failRate), "number"); cell(row, r.v.players, "number");
    const c = r.comparison;
    const text = r.first ? "(first variant)" : c ? `${points(c.difference)} points (${points(c.low)} to ${points(c.high)})` : "no ended levels to compare";
    const td = cell(row, text, c ? "number" : "");
    if (c && (c.low > 0 || c.high < 0)) td.classList.add("significant");
  });
  $("experiment-info").textContent = funnel.variants.map((v) => `${v.variant}: ${v.devices} devices`).join(", ") + ` from ${funnel.from} to ${funnel.to}`;
  const running = experiments.running.filter((e) => e.experiment === experiment);
  $("experiment-ending").hidden = running.length === 0;
  fillOptions($("experiment-variant"), running.length > 0 ? running[0].variants : [], (v) => v.name,
    (v) => `${v.name} (${running.map((e) => `${e.parameter} = ${e.variants.find((x) => x.name === v.name)?.value}`).join(", ")})`);
}

async function endExperiment() {
  const experiment = $("experiment-name").value, variant = $("experiment-variant").value;
  const keys = [...new Set(experiments.running.filter((e) => e.experiment === experiment).map((e) => e.appKey))];
  if (!confirm(`End experiment ${experiment}? Variant ${variant}'s values become the plain values, in a new version.`)) return;
  const versions = [];
  for (const key of keys) {
    const saved = await postJson(`/parameters/${key}/experiments/end`, { experiment, variant, note: $("experiment-note").value });
    versions.push(`app key ${key}: version ${saved.version}`);
  }
  $("experiment-note").value = "";
  await loadExperiments();
  say(`Experiment ${experiment} ended with variant ${variant} (${versions.join("; ")}); the parameter port serves it now.`);
}

// Grouped bars (starts, finishes, fails) per level and a line for the players reaching it.
function drawFunnel(levels) {
  const svg = $("funnel-chart");
  const ns = "http://www.w3.org/2000/svg";
  const width = Math.max(640, 40 + levels.length * 48), height = 260, left = 44, bottom = 28, top = 12;
  svg.setAttribute("viewBox", `0 0 ${width} ${height}`);
  svg.setAttribute("width", width);
  svg.setAttribute("height", height);
  svg.replaceChildren();
  const add = (tag, attributes, text) => {
    const e = document.createElementNS(ns, tag);
    for (const [k, v] of Object.entries(attributes)) e.setAttribute(k, v);
    if (text !== undefined) e.textContent = text;
    svg.appendChild(e);
    return e;
  };
  const max = Math.max(1, ...levels.map((l) => Math.max(l.starts, l.finishes, l.fails, l.players)));
  const plot = height - bottom - top;
  const y = (v) => top + plot - (v / max) * plot;
  add("line", { x1: left, y1: top + plot, x2: width - 8, y2: top + plot, class: "axis" });
  for (const tick of new Set([0, Math.round(max / 2), max])) {
    add("text", { x: left - 6, y: y(tick) + 4, class: "tick", "text-anchor": "end" }, tick);
  }
  if (levels.length === 0) {
    add("text", { x: width / 2, y: height / 2, class: "tick", "text-anchor": "middle" }, "No level records in these days.");
    return;
  }
  const slot = (width - left - 8) / levels.length;
  const bar = Math.min(12, slot / 4);
  const points = [];
  levels.forEach((l, i) => {
    const x0 = left + i * slot + (slot - 3 * bar) / 2;
    [["starts", l.starts], ["finishes", l.finishes], ["fails", l.fails]].forEach(([kind, value], k) => {
      const r = add("rect", { x: x0 + k * bar, y: y(value), width: bar - 1, height: top + plot - y(value), class: kind });
      const title = document.createElementNS(ns, "title");
      title.textContent = `level ${l.level}: ${value} ${kind}`;
      r.appendChild(title);
    });
    add("text", { x: left + i * slot + slot / 2, y: height - 10, class: "tick", "text-anchor": "middle" }, l.level);
    points.push(`${left + i * slot + slot / 2},${y(l.players)}`);
  });
  add("polyline", { points: points.join(" "), class: "players" });
}

// ---- online parameters ----

let known = {};
let shownVersion = null;

loaders.parameters = async () => {
  const overview = await api("/parameters");
  known = Object.fromEntries(overview.known.map((k) => [k.name, k]));
  const notices = $("param-file-notices");
  notices.replaceChildren();
  for (const n of overview.fileNotices) {
    const item = document.createElement("li");
    item.textContent = n.message;
    notices.appendChild(item);
  }
  const select = $("param-key");
  const chosen = select.value;
  select.replaceChildren();
  for (const key of overview.appKeys) {
    const option = document.createElement("option");
    option.value = key;
    option.textContent = key;
    select.appendChild(option);
  }
  if (chosen && overview.appKeys.includes(chosen)) select.value = chosen;
  await loadParameters();
};

async function loadParameters(version) {
  const key = $("param-key").value;
  if (!key) return;
  const view = await api(`/parameters/${key}` + (version ? `/versions/${version}` : ""));
  shownVersion = view;
  fill("param-table", view.entries, addParameterRow);
  $("param-info").textContent = `showing version ${view.version} by ${view.author}, ${utc(view.createdMs)}` + (version ? " (an older version: saving it makes it the newest)" : "");
  $("param-diff-title").textContent = view.previousVersion ? `Changes of version ${view.version} against version ${view.previousVersion}` : `Version ${view.version} is the first`;
  fill("param-diff", view.changes, (row, c) => {
    row.dataset.name = c.name;
    cell(row, c.name);
    cell(row, c.before ? `${c.before.value}${c.before.remark ? " — " + c.before.remark : ""}` : "(added)");
    cell(row, c.after ? `${c.after.value}${c.after.remark ? " — " + c.after.remark : ""}` : "(removed)");
  });
  const versions = await api(`/parameters/${key}/versions`);
  fill("param-versions", versions, (row, v) => {
    row.dataset.version = v.version;
    cell(row, v.version, "number"); cell(row, v.author); cell(row, utc(v.createdMs)); cell(row, v.note);
    const actions = cell(row, "");
    button(actions, "View", guarded(() => loadParameters(v.version)));
    if (v.version !== versions[0].version) {
      button(actions, "Roll back to this", guarded(async () => {
        const saved = await postJson(`/parameters/${key}/rollback`, { version: v.version });
        say(`Version ${saved.version} repeats version ${v.version}; the parameter port serves it now.`);
        await loadParameters();
      }));
    }
  });
  $("param-problems").replaceChildren();
}

function addParameterRow(row, entry) {
  const input = (value, className) => {
    const e = document.createElement("input");
    e.type = "text";
    e.value = value || "";
    e.className = className;
    const td = document.createElement("td");
    td.appendChild(e);
    row.appendChild(td);
    return e;
  };
  row.dataset.name = entry.name || "";
  const name = input(entry.name, "param-name");
  input(entry.value, "param-value");
  input(entry.remark, "param-remark");
  const kind = cell(row, "");
  const describe = () => {
    const k = known[name.value];
    const ranged = k && (k.kind === "Seconds" || k.kind === "ColourMix");
    kind.textContent = name.value.endsWith("@rules") ? "rules (JSON)" : k ? k.kind.toLowerCase() + (ranged ? ` ${k.min}–${k.max}, or by level` : "") : "text";
  };
  name.addEventListener("input", describe);
  describe();
  button(cell(row, ""), "Delete", () => row.remove());
}

function addParameter() {
  const body = $("param-table").querySelector("tbody");
  const row = document.createElement("tr");
  addParameterRow(row, { name: "", value: "", remark: "" });
  body.appendChild(row);
}

async function saveParameters() {
  const key = $("param-key").value;
  const entries = [...$("param-table").querySelectorAll("tbody tr")].map((row) => ({
    name: row.querySelector(".param-name").value,
    value: row.querySelector(".param-value").value,
    remark: row.querySelector(".param-remark").value,
  }));
  try {
    const saved = await postJson(`/parameters/${key}`, { entries, note: $("param-note").value });
    $("param-note").value = "";
    await loadParameters();
    say(`Saved version ${saved.version}; the parameter port serves it now.`);
  } catch (e) {
    if (e.status === 401) return;
    say(e.message, true);
    const list = $("param-problems");
    list.replaceChildren();
    for (const problem of e.problems) {
      const item = document.createElement("li");
      item.textContent = problem;
      list.appendChild(item);
    }
  }
}

// ---- content updates ----

loaders.content = async () => {
  const products = await api("/updates");
  const select = $("update-product");
  const chosen = select.value;
  select.replaceChildren();
  for (const p of products) {
    const option = document.createElement("option");
    option.value = p;
    option.textContent = p;
    select.appendChild(option);
  }
  if (chosen && products.includes(chosen)) select.value = chosen;
  await loadProduct();
};

const product = () => $("update-new-product").value.trim() || $("update-product").value;

const filePath = (name) => name.split("/").map(encodeURIComponent).join("/");

async function loadProduct() {
  const name = product();
  $("update-preview").hidden = true;
  $("update-preview-info").textContent = "";
  if (!name) { $("update-info").textContent = "No product yet: name a new one and upload its files."; return; }
  const view = await api(`/updates/${encodeURIComponent(name)}`);
  $("update-info").textContent = view.published
    ? `served: version ${view.published.version}, id ${view.published.id}, ${view.published.files} files` +
      (view.source === "folder" ? " (from the product folder; the first release starts from it)" : "")
    : "nothing published yet";
  fill("update-files", view.files, (row, f) => {
    row.dataset.name = f.name;
    row.dataset.state = f.state;
    cell(row, f.name); cell(row, f.size === null ? "" : f.size, "number"); cell(row, f.hash || f.publishedHash, "mono"); cell(row, f.state, "state " + f.state);
    const actions = cell(row, "");
    if (f.state === "staged") {
      button(actions, "Delete", guarded(async () => {
        await api(`/updates/${encodeURIComponent(name)}/files/${filePath(f.name)}`, { method: "DELETE" });
        say(`Deleted the staged ${f.name}.`);
        await loadProduct();
      }));
    }
  });
  fill("update-releases", view.releases, (row, r) => {
    row.dataset.release = r.id;
    cell(row, r.id, "number"); cell(row, r.version); cell(row, r.files, "number"); cell(row, r.author); cell(row, utc(r.createdMs)); cell(row, r.note);
    const actions = cell(row, "");
    if (r.id !== view.releases[0].id) {
      button(actions, "Roll back to this", guarded(async () => {
        if (!confirm(`Serve the files of release ${r.id} (version ${r.version}) again, as a new release?`)) return;
        const table = await postJson(`/updates/${encodeURIComponent(name)}/rollback`, { release: r.id, note: $("update-note").value.trim() });
        $("update-note").value = "";
        await loadProduct();
        say(`Release ${table.id} repeats release ${r.id}; clients fetch it now.`);
      }));
    }
  });
  fill("update-fetches", view.fetches, (row, f) => {
    row.dataset.name = f.path;
    cell(row, f.path); cell(row, f.fetches, "number"); cell(row, utc(f.lastMs));
  });
}

// Each refused name beside the reason; an empty list hides the table.
function showRefused(problems) {
  fill("update-refused", problems, (row, p) => { row.dataset.name = p.name; cell(row, p.name); cell(row, p.rule, "error"); });
  $("update-refused").hidden = problems.length === 0;
}

async function upload(files, fromFolder) {
  const name = product();
  if (!name) { say("Choose or name a product first.", true); return; }
  // A folder's files keep their paths below the chosen folder.
  const items = [...files].map((file) => ({
    file, path: fromFolder && file.webkitRelativePath ? file.webkitRelativePath.split("/").slice(1).join("/") : file.name,
  }));
  showRefused([]);
  try {
    // The whole upload is checked first: one refused name and nothing of it is staged.
    await postJson(`/updates/${encodeURIComponent(name)}/check`, { names: items.map((i) => i.path) });
  } catch (e) {
    if (e.status === 401) return;
    showRefused(e.problems);
    say(`Nothing was uploaded: ${e.message}`, true);
    return;
  }
  let count = 0;
  for (const item of items) {
    try {
      await api(`/updates/${encodeURIComponent(name)}/files/${filePath(item.path)}`,
        { method: "PUT", headers: { "Content-Type": "application/octet-stream" }, body: item.file });
    } catch (e) {
      if (e.status === 401) return;
      showRefused(e.problems.length ? e.problems : [{ name: item.path, rule: e.message }]);
      say(`Uploaded ${count} of ${items.length} file(s); ${item.path} was refused: ${e.message}`, true);
      return;
    }
    count++;
  }
  $("update-new-product").value = "";
  await loaders.content();
  if ([...$("update-product").options].some((o) => o.value === name)) { $("update-product").value = name; await loadProduct(); }
  say(`Uploaded ${count} file(s) to ${name}. Publish a new release to offer them to clients.`);
}

async function preview() {
  const name = product();
  const next = await api(`/updates/${encodeURIComponent(name)}/preview`);
  fill("update-preview", next.changes, (row, c) => {
    row.dataset.name = c.name;
    cell(row, c.name); cell(row, c.before ? "changed" : "added"); cell(row, c.size, "number"); cell(row, c.before || "", "mono"); cell(row, c.after, "mono");
  });
  $("update-preview").hidden = next.changes.length === 0;
  $("update-preview-info").textContent = `The next release adds or changes ${next.changes.length} file(s) and keeps ${next.unchanged} as they are.`;
  showRefused(next.problems);
}

async function publish() {
  const name = product();
  let table;
  try {
    table = await postJson(`/updates/${encodeURIComponent(name)}/publish`, { version: $("update-version").value.trim(), note: $("update-note").value.trim() });
  } catch (e) {
    if (e.status !== 401) { showRefused(e.problems); say(`Nothing was published: ${e.message}`, true); }
    return;
  }
  $("update-version").value = "";
  $("update-note").value = "";
  showRefused([]);
  await loadProduct();
  say(`Published release ${table.id}, version ${table.version} of ${name} with ${table.files} files.`);
}

// ---- changes ----

loaders.changes = async () => {
  const entries = await api("/audit");
  fill("audit-table", entries, (row, a) => { cell(row, utc(a.atMs)); cell(row, a.actor); cell(row, a.action); cell(row, a.detail); });
};

// ---- wiring ----

document.addEventListener("DOMContentLoaded", () => {
  $("signin").addEventListener("submit", signIn);
  $("user").value = session.user;
  $("signout").addEventListener("click", () => signOut("Signed out."));
  for (const b of document.querySelectorAll("#tabs button[data-tab]")) b.addEventListener("click", () => show(b.dataset.tab));
  $("rank-name").addEventListener("change", guarded(() => { ranking.offset = 0; return loadRanking(); }));
  $("rank-period").addEventListener("change", guarded(() => { ranking.offset = 0; return loadRanking(); }));
  $("rank-search").addEventListener("input", guarded(() => { ranking.offset = 0; return loadRanking(); }));
  $("funnel-prev").addEventListener("click", guarded(() => { funnelPage.offset = Math.max(0, funnelPage.offset - funnelPage.limit); return loaders.funnel(); }));
  $("funnel-next").addEventListener("click", guarded(() => { funnelPage.offset += funnelPage.limit; return loaders.funnel(); }));
  $("rank-prev").addEventListener("click", guarded(() => { ranking.offset = Math.max(0, ranking.offset - ranking.limit); return loadRanking(); }));
  $("rank-next").addEventListener("click", guarded(() => { ranking.offset += ranking.limit; return loadRanking(); }));
  $("funnel-apply").addEventListener("click", guarded(() => { funnelPage.offset = 0; return loaders.funnel(); }));
  $("experiment-apply").addEventListener("click", guarded(loadVariantFunnel));
  $("experiment-end").addEventListener("click", guarded(endExperiment));
  $("param-key").addEventListener("change", guarded(() => loadParameters()));
  $("param-add").addEventListener("click", addParameter);
  $("param-save").addEventListener("click", saveParameters);
  $("update-product").addEventListener("change", guarded(loadProduct));
  $("update-upload-files").addEventListener("change", guarded((e) => upload(e.target.files, false)));
  $("update-upload-folder").addEventListener("change", guarded((e) => upload(e.target.files, true)));
  $("update-publish").addEventListener("click", guarded(publish));
  $("update-preview-button").addEventListener("click", guarded(preview));
  if (session.token) {
    $("signin").hidden = true;
    $("tabs").hidden = false;
    show("funnel");
  }
});
